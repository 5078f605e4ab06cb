using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

/// <summary>What the menu shows over the driving arena: no name labels through its panels, an opaque carousel stage.</summary>
public sealed class MenuLookTests : IDisposable
{
    private readonly MatchFixture _f = new(seed: 7);

    public void Dispose() => _f.Dispose();

    private static bool Labelled(Player p) => p.UI!.ActiveInHierarchy;

    [Fact]
    public void Under_the_menu_the_name_labels_are_hidden_and_they_come_back_for_the_run()
    {
        Assert.Equal(GameStatus.Menu, _f.Gm.gameStatus);
        Assert.NotEmpty(_f.Bots);
        Assert.All(_f.Bots, b => Assert.False(Labelled(b), $"{b.name}'s label shows under the menu"));
        // A bot that joins while the menu is up comes without one.
        _f.Room.SpawnBot(false, false);
        _f.Frames();
        Assert.All(_f.Bots, b => Assert.False(Labelled(b)));

        var me = _f.Play();
        Assert.True(Labelled(me));
        Assert.All(_f.Bots, b => Assert.True(Labelled(b), $"{b.name}'s label is missing in the run"));

        _f.Gm.goBackHome(0f, false);
        Assert.All(_f.Bots, b => Assert.False(Labelled(b)));
    }

    [Fact]
    public void The_carousels_stage_is_opaque()
    {
        var stage = Tools.getChildWithName(_f.Gm.uiManager.MenuCanvas!, "StageBacking")!.GetComponent<Image>()!;
        Assert.Equal(1f, stage.Color.A);
    }
}
