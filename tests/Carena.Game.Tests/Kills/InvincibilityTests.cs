/*
 * Checks how a car looks and whether it is solid while its starting protection runs. Each test
 * starts a match with round protection values, starts the human's run, then steps time and reads
 * sprite alpha, Arena.IsSolid, the handler component or the error log. The timeline test needs its
 * fixed frame length set before the run starts.
 */
using Carena.Engine.Rendering;

namespace Carena.Game.Tests.Kills;

public sealed class InvincibilityTests
{
    // Frames of 1/16 s and a blink half-period of 1/4 s keep every sum exact.
    private const double Frame = 0.0625;

    /// <summary>
    /// The blink fills the last second, from 3 - 1 = 2 s, and alpha crosses from 0.5 to 1 in 0.25
    /// s, which is 0.125 per frame of 1/16 s.
    /// </summary>
    private static MatchFixture BlinkMatch() => new(seed: 11, adjust: c =>
    {
        c.PlayerVars.invincibilityDuration = 3f;
        c.PlayerVars.invincibilityAlpha = 0.5f;
        c.PlayerVars.invincibilityFlickerDuration = 1f;
        c.PlayerVars.invincibilityFlickerSpeed = 0.25f;
    });

    [Fact]
    public void The_human_is_see_through_then_blinks_in_a_triangle_wave_and_turns_solid_after_the_protection()
    {
        using var m = BlinkMatch();
        m.Host.FrameDelta = Frame;
        // Opacity after each frame since Play: steady until 2 s, then up and down between 0.5 and 1 each 1/4 s.
        var expected = new Dictionary<int, float>
        {
            [1] = 0.5f, [20] = 0.5f, [32] = 0.5f,
            [33] = 0.625f, [34] = 0.75f, [35] = 0.875f, [36] = 1f,
            [37] = 0.875f, [38] = 0.75f, [39] = 0.625f, [40] = 0.5f,
            [41] = 0.625f, [44] = 1f, [46] = 0.75f, [48] = 0.5f,
            [49] = 1f,
        };

        var human = m.Play();
        var windows = Tools.getChildWithName(Tools.getChildWithName(human.obj, "WindowPos")!, "Windows")!
            .GetComponent<SpriteRenderer>()!;
        var bumper = human.bumper!.GetComponent<SpriteRenderer>()!;
        for (int frame = 1; frame <= 49; frame++)
        {
            // Play has already run frame 1, so stepping begins with frame 2.
            if (frame > 1)
                m.Frames(1);
            if (expected.TryGetValue(frame, out float alpha))
            {
                Assert.True(alpha == human.renderer!.Alpha, $"frame {frame}: {human.renderer.Alpha}, not {alpha}");
                Assert.Equal(alpha, bumper.Alpha);
                Assert.Equal(alpha, windows.Alpha);
            }
            // Frame 48 falls exactly on the 3 s limit, so solidity is checked up to 47 and again
            // after 49.
            if (frame <= 47)
                Assert.False(Arena.IsSolid(human), $"solid at frame {frame}");
        }

        Assert.True(Arena.IsSolid(human));
        m.Frames(1);
        Assert.Null(human.obj.GetComponent<InvincibilityHandler>());
        Assert.Equal(1f, human.renderer!.Alpha);
    }

    [Fact]
    public void Only_the_alpha_of_the_protected_sprites_changes()
    {
        using var m = BlinkMatch();
        // Gm.Play is called directly, so the colour is read before a frame lets the protection
        // change it.
        m.Gm.Play();
        var human = m.Gm.player!;
        var before = human.renderer!.Color;

        m.Frames(1);

        Assert.Equal(before.WithAlpha(0.5f), human.renderer.Color);
    }

    [Fact]
    public void A_car_gone_before_its_protection_ends_is_left_alone()
    {
        using var m = BlinkMatch();
        var human = m.Play();
        m.Room.removePlayer(human);
        // 3.5 s runs past the 3 s of protection, so a late step failing on the removed car would
        // reach the error log.
        m.Seconds(3.5);
        Assert.Empty(m.Errors.Errors);
    }
}
