using System.Collections;

namespace Carena.Game;

public partial class Player
{
    /// <summary>The car's death: explosion, food drop, replacement of a bot, end of the human's run.</summary>
    public void lose()
    {
        // TODO(KILLS): explosion, food drop, the human's end of run; this minimal body keeps the room consistent.
        var gm = GameManager.Instance;
        if (!isBot)
            gm.player = null;
        obj.Destroy();
        if (isBot)
            gm.roomManager.SpawnBot(true, true);
        else
            gm.gameStatus = GameStatus.End;
    }

    /// <summary>The car's own spawn-protection routine.</summary>
    public IEnumerator startInvincibility()
    {
        // TODO(KILLS): switch the colliders off for the protection time.
        yield break;
    }
}
