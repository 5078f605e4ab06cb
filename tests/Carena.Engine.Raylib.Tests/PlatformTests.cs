/*
 * Covers the platform helpers without opening a window: display detection, the choice of the
 * pictures folder and the shape atlas. Environment and file access are passed in as functions, so
 * the tests supply their own values; the atlas is checked by sampling the alpha of its pixels.
 */
namespace Carena.Engine.Raylib.Tests;

public sealed class PlatformTests
{
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("  ", "", false)]
    public void A_window_needs_a_display_named_in_the_environment(string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env));
    }

    /// <summary>
    /// Separates the two checks: HasDisplay is satisfied by a name in the environment, while
    /// CanOpen also needs a server behind it.
    /// </summary>
    [Fact]
    public void A_display_that_no_server_answers_on_cannot_be_opened()
    {
        // Steps past numbers whose socket exists, so a server running on :77 does not upset the
        // test.
        int n = 77;
        while (File.Exists($"/tmp/.X11-unix/X{n}"))
            n++;
        string? Env(string name) => name == "DISPLAY" ? $":{n}" : null;
        Assert.True(DisplayCheck.HasDisplay(Env));
        Assert.False(DisplayCheck.CanOpen(Env));
        Assert.False(DisplayCheck.CanOpen(static _ => null));
    }

    /// <summary>
    /// An absolute path is taken as it is and $HOME is expanded. The home folder itself, a relative
    /// path and an unreadable file all fall back to Pictures under the home folder.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ana/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics\"\n", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/ana/Pictures")]
    [InlineData("XDG_PICTURES_DIR=relative\n", "/home/ana/Pictures")]
    [InlineData(null, "/home/ana/Pictures")]
    public void Screenshots_go_to_the_pictures_folder_the_desktop_names_else_Pictures(string? userDirs, string expected)
    {
        string? Env(string name) => name == "HOME" ? "/home/ana" : null;
        // Records the path asked for, so the test also proves where the setting is looked up when
        // XDG_CONFIG_HOME is not set.
        string? read = null;
        string? Read(string path)
        {
            read = path;
            return userDirs;
        }
        Assert.Equal(expected, PicturesFolder.Resolve(Env, Read));
        Assert.Equal("/home/ana/.config/user-dirs.dirs", read);
    }

    [Fact]
    public void Without_a_home_folder_there_is_no_pictures_folder()
    {
        Assert.Null(PicturesFolder.Resolve(static _ => null, static _ => null));
    }

    [Fact]
    public void The_atlas_holds_smooth_white_shapes_inside_transparent_margins()
    {
        var atlas = new ShapeAtlas();
        // Four bytes per pixel with alpha last, hence the + 3; the casts drop the fraction to pick
        // the pixel that holds the point.
        byte Alpha(float x, float y) => atlas.Pixels[((int)y * ShapeAtlas.Width + (int)x) * 4 + 3];

        // X and Y are the rectangle's corner, Z and W its width and height, all in atlas pixels.
        var circle = ShapeAtlas.RectOf(Engine.Rendering.SpriteShape.Circle, 0f);
        float cx = circle.X + circle.Z / 2, cy = circle.Y + circle.W / 2;
        Assert.Equal(255, Alpha(cx, cy));
        Assert.Equal(0, Alpha(circle.X + 2, circle.Y + 2));
        Assert.Equal(0, Alpha(circle.X - 4, cy));
        // A partial alpha where the circle meets its rectangle shows that the edge is smoothed; a
        // hard edge would give 0 or 255.
        Assert.InRange(Alpha(circle.X, cy), 1, 254);

        var ring = ShapeAtlas.RectOf(Engine.Rendering.SpriteShape.Ring, 0.25f);
        Assert.Equal(0, Alpha(ring.X + ring.Z / 2, ring.Y + ring.W / 2));
        // 6 % of the width in from the left edge lies within the ring's band, whereas the centre
        // sampled above lies in its hole.
        Assert.Equal(255, Alpha(ring.X + ring.Z * 0.06f, ring.Y + ring.W / 2));
        Assert.Equal(2, ShapeAtlas.NearestRing(0.27f));

        var white = ShapeAtlas.WhiteRect;
        Assert.Equal(255, Alpha(white.X, white.Y));
    }
}
