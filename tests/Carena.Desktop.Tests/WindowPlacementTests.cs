/*
 * Checks that a requested window size is fitted to the screen in proportion, and that a placement
 * written to an in-memory settings store reads back equal.
 */
using Carena.Engine.Raylib;
using Carena.Engine.Services;

namespace Carena.Desktop.Tests;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// On 1366 x 768 both sides shrink by the same factor, about 0.956. The 1024 x 600 case ends at
    /// the 960 x 540 passed as the last two arguments, and a 0 x 0 screen leaves the request
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1366, 768, 1223, 688)]
    [InlineData(1280, 720, 1024, 600, 960, 540)]
    [InlineData(1920, 1080, 1280, 800, 1216, 684)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_larger_than_the_screen_shrinks_to_fit_keeping_its_shape(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowPlacement.Fit(w, h, mw, mh, 960, 540));
    }

    [Fact]
    public void The_window_is_remembered_and_a_damaged_memory_is_ignored()
    {
        var store = new MemoryStoredSettings();
        Assert.Null(WindowPlacement.Read(store));
        new WindowPlacement(1500, 844, 40, 30, true, true).Write(store);
        var back = WindowPlacement.Read(store);
        Assert.Equal(new WindowPlacement(1500, 844, 40, 30, true, true), back);
        Assert.True(back!.Value.PositionFits(1920, 1080));
        Assert.False((back.Value with { X = 5000 }).PositionFits(1920, 1080));

        // One bad width is enough to make the whole placement read as null, though the other
        // stored values are still good.
        store.SetInt(WindowPlacement.WidthKey, 12);
        Assert.Null(WindowPlacement.Read(store));
    }
}
