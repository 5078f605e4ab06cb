/*
 * Checks the menu's look while the arena runs behind it: hidden name labels, the car carousel with
 * its padlocks and arrows, and the focus ring of the name field. The tests act on the fixture as a
 * player or the game would, let frames pass, and then read visibility, colours and boxes from the
 * interface objects. The carousel needs time to come to rest after a turn before its slots can be
 * compared.
 */
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

/// <summary>What the menu shows over the driving arena: no name labels through its panels, an opaque carousel stage.</summary>
public sealed class MenuLookTests : IDisposable
{
    private readonly MatchFixture _f = new(seed: 7);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks at the whole chain of parents, so a label hidden through its parent also counts as
    /// hidden.
    /// </summary>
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
        // Back in the menu, labels that were already shown must vanish again, not just those of
        // new bots.
        Assert.All(_f.Bots, b => Assert.False(Labelled(b)));
    }

    [Fact]
    public void The_carousels_stage_is_opaque()
    {
        var stage = Tools.getChildWithName(_f.Gm.uiManager.MenuCanvas!, "StageBacking")!.GetComponent<Image>()!;
        Assert.Equal(1f, stage.Color.A);
    }

    [Fact]
    public void The_carousel_shows_the_selected_cars_neighbours_only_locked_ones_with_a_padlock_and_the_arrows_outside()
    {
        var ui = _f.Gm.uiManager;
        var view = ui.CarouselView!;
        var ring = ui.carousel!;
        int n = ring.carouselObjects.Length;
        // With fewer than three cars the left and right neighbours would be the same car or the
        // chosen one itself.
        Assert.True(n >= 3);
        // Every other car of the ring waits for an achievement (the default tuning leaves them all free).
        foreach (var car in _f.Gm.shopManager.shopCars)
            if (car != _f.Gm.shopManager.playersCar && (car.name == ui.RingCars[1] || car.name == ui.RingCars[^2]))
                car.unlockType = UnlockType.Achievement;
        // Called after the unlock types were changed above, so that the carousel is brought up to
        // date with them.
        ui.UpdateCanvases();
        bool padlock = false;
        for (int turn = 0; turn < 3; turn++)
        {
            _f.Seconds(2.0); // the ring comes to rest
            int chosen = ring.ChosenObject;
            // Adding n before the remainder keeps the left index from going negative: with n = 5
            // and car 0 chosen, the neighbours are 4 and 1.
            int[] neighbours = [(chosen + n - 1) % n, (chosen + 1) % n];
            // Shown maps a slot to the index of the car it draws; a negative value marks a slot
            // that draws none.
            var drawn = Enumerable.Range(0, n).Where(s => view.Shown[s] >= 0).ToList();
            // Both sides are sorted because it does not matter which slot holds which neighbour.
            Assert.Equal(neighbours.Order(), drawn.Select(s => view.Shown[s]).Order());
            foreach (int s in Enumerable.Range(0, n))
            {
                int i = view.Shown[s];
                // The check for i >= 0 must come first, as an empty slot's negative index would
                // fail on Locked.
                Assert.Equal(i >= 0 && view.Locked[i], view.ShowsPadlock(s));
                // Gathered over all three turns, since a single stop of the ring may have no
                // locked neighbour.
                padlock |= view.ShowsPadlock(s);
                if (i < 0)
                    Assert.Equal(0f, view.Slot(s).Alpha);
            }
            var left = ui.TurnLeftButton!.GetComponent<RectTransform>()!.ScreenBounds;
            var right = ui.TurnRightButton!.GetComponent<RectTransform>()!.ScreenBounds;
            foreach (int s in drawn)
            {
                var car = view.Slot(s).RectTransform.ScreenBounds;
                // Compared in screen space, because the arrows and the slots may have different
                // parents.
                Assert.True(left.Max.X <= car.Min.X && right.Min.X >= car.Max.X, "an arrow sits on the ring's cars");
            }
            ui.TurnCarousel(+1);
        }
        // With two cars unlocked, at least one neighbour is a locked car: its padlock shows.
        Assert.True(padlock, "no locked neighbour showed its padlock: " + string.Join(",", view.Locked) + " chosen " + ring.ChosenObject);
    }

    [Fact]
    public void The_name_field_shows_its_focus_ring_while_the_name_is_edited()
    {
        var ui = _f.Gm.uiManager;
        var ring = Tools.getChildWithName(ui.MenuCanvas!, "NameFocusRing")!;
        var field = ui.nameInput!;
        Assert.False(ring.ActiveSelf);

        // A click on the field, not a direct call, gives it the focus, so the pointer's path is
        // tested too.
        Screens.ClickAt(_f, field.GetComponent<RectTransform>()!);
        Assert.True(field.IsFocused);
        Assert.True(ring.ActiveSelf);
        Assert.Equal(UIStyle.Accent, ring.GetComponent<Image>()!.Color);
        // The ring stands around the field, a few units out on every side.
        var around = ring.GetComponent<RectTransform>()!.CanvasBounds;
        var box = field.GetComponent<RectTransform>()!.CanvasBounds;
        // The left and the top edge are measured; the ring must stand out by the same width at
        // both.
        Assert.Equal(MenuScreen.FocusRing.Width, box.Min.X - around.Min.X, 2);
        Assert.Equal(MenuScreen.FocusRing.Width, around.Max.Y - box.Max.Y, 2);

        _f.Input.SetKey(Engine.Input.Key.Enter, true);
        _f.Frames(1);
        _f.Input.SetKey(Engine.Input.Key.Enter, false);
        _f.Frames(1);
        Assert.False(field.IsFocused);
        Assert.False(ring.ActiveSelf);
    }
}
