using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

/// <summary>Small helpers for driving and reading the screens of a headless match.</summary>
internal static class Screens
{
    /// <summary>Clicks a button the way a player does: the pointer goes down on it for a frame and comes up.</summary>
    public static void Click(MatchFixture f, Button? button)
    {
        Assert.NotNull(button);
        ClickAt(f, button.GetComponent<RectTransform>()!);
    }

    /// <summary>Clicks the middle of any element (a text field, say).</summary>
    public static void ClickAt(MatchFixture f, RectTransform rect)
    {
        f.Input.SetPointerPosition(rect.ScreenBounds.Center);
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Frames();
        f.Input.SetMouseButton(MouseButton.Left, false);
        f.Frames();
    }

    public static string Child(SceneObject? line, string name) =>
        Tools.getChildWithName(line!, name)!.GetComponent<Text>()!.Content;

    public static Text ChildText(SceneObject? line, string name) =>
        Tools.getChildWithName(line!, name)!.GetComponent<Text>()!;

    /// <summary>
    /// Replaces the room's cars by cars with the given names and scores (the human's entry marked), reusing the
    /// room's own car objects and spawning bots when more are needed. Only scoreboard calls follow it.
    /// </summary>
    public static Dictionary<string, Player> Arrange(MatchFixture f, IReadOnlyList<(string Name, int Score, bool Human)> cars)
    {
        var human = f.Human ?? throw new InvalidOperationException("Press Play first.");
        var bots = f.Bots;
        int botsNeeded = 0;
        foreach (var c in cars)
            if (!c.Human)
                botsNeeded++;
        while (bots.Count < botsNeeded)
        {
            f.Room.SpawnBot(false, false);
            bots = f.Bots;
        }
        f.Room.players.Clear();
        var byName = new Dictionary<string, Player>(StringComparer.Ordinal);
        int next = 0;
        foreach (var (name, score, isHuman) in cars)
        {
            var p = isHuman ? human : bots[next++];
            p.name = name;
            p.score = score;
            if (isHuman && p.stats is { } stats)
                stats.score = score;
            f.Room.players[name] = p;
            byName[name] = p;
        }
        return byName;
    }
}
