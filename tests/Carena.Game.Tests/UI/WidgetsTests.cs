/*
 * Checks small UI components, each in a bare headless host, along with the tutorial's video player
 * and its DemoClip format. The usual path is to add a component to a scene object, set its fields
 * and then step the host, since the components do their start-up work during a step. The video
 * tests share the Player helper, which builds a canvas with a VideoPlayer and the VideoLoader that
 * gives it its url. A test disposes of its host's world through a using variable when it ends.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin;

namespace Carena.Game.Tests.Frontend;

public sealed class WidgetsTests
{
    /// <summary>
    /// Counts the calls and reports success, so the test opens no browser.
    /// </summary>
    private sealed class CountingOpener : IUrlOpener
    {
        public int Opened;

        public bool Open(string url)
        {
            Opened++;
            return true;
        }
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(1.5, 2)]
    public void A_link_button_opens_its_address_at_most_once_a_second(double apart, int opened)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var opener = new CountingOpener();
        host.World.Services.Set<IUrlOpener>(opener);
        var link = new SceneObject(host.World, "Link").AddComponent<UrlRedirector>();
        link.url = "https://example.com/carena";
        host.Step();

        link.click(link.url);
        // The first click always opens the link. A second one 0.5 seconds later falls within the
        // same second and is ignored, which leaves 1; after 1.5 seconds it opens again, which
        // makes 2.
        host.RunFor(apart);
        link.click(link.url);
        Assert.Equal(opened, opener.Opened);
    }

    [Fact]
    public void The_rewarded_checker_dims_and_disables_its_parents_button()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var canvas = UIFactory.CreateCanvas(host.World);
        var button = UIFactory.CreateButton(canvas.RectTransform, "Rewarded", "WATCH", Engine.Rendering.Color.White);
        var image = UIFactory.CreateImage(button.GetComponent<RectTransform>()!, "Icon", Engine.Rendering.Color.White);
        // The checker sits on the icon inside the button. It fades the image on its own object but
        // switches off the Button found on its parent.
        var checker = image.SceneObject.AddComponent<RewardedChecker>();
        host.Step();

        checker.setButtonAccordingly(false);
        // Only the alpha tells the two states apart on the image: 0.5 when no reward is to be had
        // and 1 when there is one.
        Assert.Equal(0.5f, image.Color.A);
        Assert.False(button.Interactable);
        checker.setButtonAccordingly(true);
        Assert.Equal(1f, image.Color.A);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Desktop goes by the web flag, just as WebGL does: the object stays with web on and phones
    /// off, and is destroyed the other way round. On the phones the web flag does not help. The
    /// Android and iOS flags are given the same value, so no row sets one against the other.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, true, false, true)]
    [InlineData(RuntimePlatform.Desktop, false, true, false)]
    [InlineData(RuntimePlatform.Android, true, false, false)]
    [InlineData(RuntimePlatform.IPhone, false, true, true)]
    [InlineData(RuntimePlatform.IPhone, true, false, false)]
    [InlineData(RuntimePlatform.WebGL, true, false, true)]
    public void An_object_is_kept_only_on_the_platforms_its_flags_name(RuntimePlatform platform, bool web, bool phones, bool kept)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        host.World.Services.Set(new PlatformInfo { Platform = platform });
        var hidden = new SceneObject(host.World, "Hint").AddComponent<PlatformHidder>();
        hidden.showOnWebGL = web;
        hidden.showOnAndroid = phones;
        hidden.showOnIOS = phones;
        // The object is destroyed during these steps, not hidden, so it is IsDestroyed that is
        // read afterwards.
        host.Step(2);
        Assert.Equal(kept, !hidden.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_mobile_resizer_scales_its_object_once_and_leaves()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var o = new SceneObject(host.World, "Boost");
        o.AddComponent<MobileResizer>();
        // Several steps show that the scale is applied once: a resizer that ran on each of the
        // three would reach 1.5 * 1.5 * 1.5 = 3.375. It takes itself off the object and leaves the
        // scale behind.
        host.Step(3);
        Assert.Equal(new System.Numerics.Vector3(1.5f), o.Transform.LocalScale);
        Assert.Null(o.GetComponent<MobileResizer>());
    }

    [Fact]
    public void The_version_label_shows_v_and_the_applications_version()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        // The version comes from the kit's options, so the kit has to be built into the world
        // before the label's first step.
        WorldBuilder.Build(host.World, WorldProfile.Test(kit: new KorrinOptions { Offline = true, Version = () => "2.4.1" }));
        var canvas = UIFactory.CreateCanvas(host.World);
        var label = UIFactory.CreateText(canvas.RectTransform, "Version", "");
        label.SceneObject.AddComponent<VersionDisplayer>();
        host.Step();
        Assert.Equal("v2.4.1", label.Content);
    }

    /// <summary>
    /// Builds the player for the video tests. The caller takes over the host and must dispose of
    /// its world.
    /// </summary>
    private static (HeadlessHost Host, VideoPlayer Player) Player(string? streamingAssets)
    {
        var host = new HeadlessHost();
        // Registered before the VideoLoader's first step, because the loader builds the player's
        // url from this folder.
        host.World.Services.Set(new PlatformInfo { StreamingAssetsFolder = streamingAssets });
        var canvas = UIFactory.CreateCanvas(host.World);
        var screen = UIFactory.CreateElement(canvas.RectTransform, "Video");
        screen.SizeDelta = new System.Numerics.Vector2(840f, 420f);
        var player = screen.SceneObject.AddComponent<VideoPlayer>();
        screen.SceneObject.AddComponent<VideoLoader>();
        host.Step();
        return (host, player);
    }

    [Fact]
    public void The_tutorial_video_plays_as_the_recorded_demo_beside_it_to_its_end()
    {
        var (host, player) = Player(Path.Combine(Repo.Root, "content", PlatformInfo.StreamingAssetsName));
        using var _ = host.World;
        // The url names an mp4 file, but what plays is the recorded demo of the same name that
        // lies next to it.
        Assert.EndsWith(Path.Combine(PlatformInfo.StreamingAssetsName, "Tuto.mp4"), player.url);
        int ends = 0;
        player.loopPointReached += _ => ends++;

        player.Play();
        // The player's own error text is the assertion message, so a failure says why nothing
        // plays.
        Assert.True(player.isPlaying, player.errorMessage);
        Assert.InRange(player.length, 8, 30);
        host.RunFor(3);
        // Cars, pellets and a caption are drawn in the player's rectangle.
        var drawn = player.SceneObject.GetComponentsInChildren<CarPicture>().Count(c => c.SceneObject.ActiveSelf);
        Assert.True(drawn >= 1);
        Assert.Contains(player.SceneObject.GetComponentsInChildren<Text>(), t => t.Name == "Caption" && t.Content.Length > 0);
        // Three seconds have been played already, so running the full length again goes well past
        // the end. One call of loopPointReached shows that the demo neither starts over nor
        // reports its end twice.
        host.RunFor(player.length);
        Assert.False(player.isPlaying);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_tutorial_shows_the_car_close_and_draws_nothing_over_its_caption_band_or_outside_its_frame()
    {
        var (host, player) = Player(Path.Combine(Repo.Root, "content", PlatformInfo.StreamingAssetsName));
        using var _ = host.World;
        // Set before Play, so that the whole demo is shown with the close view the tutorial uses.
        player.MaxViewHalfHeight = TutorialOverlay.CloseViewHalfHeight;
        player.Play();
        var frame = player.GetComponent<Engine.UI.RectTransform>()!.CanvasBounds;
        var stage = player.Stage;
        var band = player.CaptionBand;
        Assert.NotNull(stage.GetComponent<Engine.UI.Mask>());
        Assert.Equal(1f, band.Color.A);
        float carSize = 0f;
        // Looks at the picture every half second and runs on past the end: a clip of 10 seconds
        // gives 21 samples, the last at 10.5, when the player must have stopped.
        for (double t = 0; t < player.length + 0.5; t += 0.5)
        {
            host.RunFor(0.5);
            foreach (var car in player.SceneObject.GetComponentsInChildren<CarPicture>())
                if (car.SceneObject.ActiveSelf)
                    carSize = Math.Max(carSize, car.UnitSize * 1.5f);
            var box = stage.CanvasBounds;
            // Y grows upwards and the caption band lies below the stage, so the stage's lower edge
            // may not go under the band's upper edge. The 0.01 absorbs rounding.
            Assert.True(box.Min.Y >= band.RectTransform.CanvasBounds.Max.Y - 0.01f, "the picture runs under the caption band");
            Assert.True(box.Min.X >= frame.Min.X - 0.01f && box.Max.X <= frame.Max.X + 0.01f && box.Max.Y <= frame.Max.Y + 0.01f);
            // Every picture of the demo is drawn inside the clipping stage.
            foreach (var image in player.SceneObject.GetComponentsInChildren<Engine.UI.Image>())
                if (image.IsActiveAndEnabled && image != band && image.SceneObject != player.SceneObject)
                    Assert.True(Under(image.Transform, stage.Transform), $"{image.Name} is drawn outside the stage");
        }
        Assert.False(player.isPlaying);
        // The cars, close: a car well over a sixth of the picture's height.
        Assert.True(carSize >= stage.CanvasBounds.Size.Y / 6f, $"a car of {carSize} in {stage.CanvasBounds.Size.Y}");
        // The last frame is clean: no blast ring left on it, and no pellet or car cut by the stage's edges (the band's
        // top edge among them).
        Assert.DoesNotContain(player.SceneObject.GetComponentsInChildren<Engine.UI.Image>(),
            i => i.Name.StartsWith("Boom", StringComparison.Ordinal) && i.IsActiveAndEnabled);
        // Measured after the loop, when the player has stopped on its last frame.
        var inside = stage.CanvasBounds;
        foreach (var image in player.SceneObject.GetComponentsInChildren<Engine.UI.Image>())
            if (image.IsActiveAndEnabled && image.Name.StartsWith("Pellet", StringComparison.Ordinal))
            {
                var box = image.RectTransform.CanvasBounds;
                Assert.True(box.Min.X >= inside.Min.X - 0.5f && box.Max.X <= inside.Max.X + 0.5f &&
                            box.Min.Y >= inside.Min.Y - 0.5f && box.Max.Y <= inside.Max.Y + 0.5f, $"{image.Name} is cut by an edge");
            }
    }

    /// <summary>
    /// Walks up from the parent of t to the root, so an object does not count as being under
    /// itself.
    /// </summary>
    private static bool Under(Engine.Scene.Transform t, Engine.Scene.Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    [Fact]
    public void Without_its_file_the_player_shows_why_instead_of_an_empty_panel()
    {
        // A fresh folder for this test, removed in the finally block even when an assertion fails.
        // The world is disposed of at the end of the try block, before its folder goes.
        string empty = Path.Combine(Path.GetTempPath(), "carena-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var (host, player) = Player(empty);
            using var _ = host.World;
            // A missing file does not make Play throw; it leaves the player stopped, with a
            // message that is also shown in the Error text.
            player.Play();
            Assert.False(player.isPlaying);
            Assert.Contains("No tutorial video", player.errorMessage);
            var error = player.SceneObject.GetComponentsInChildren<Text>().Single(t => t.Name == "Error");
            Assert.True(error.Enabled);

            File.WriteAllText(Path.Combine(empty, "Tuto.demo"), "not a demo");
            // The same player looks at the folder again on each Play, so the file written just now
            // is found and gives a different message.
            player.Play();
            Assert.Contains("cannot be played", player.errorMessage);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void A_demo_reads_back_what_was_written_and_a_damaged_one_names_its_line()
    {
        // At a rate of 10 the three samples lie at 0, 0.1 and 0.2 seconds.
        var clip = new DemoClip { Rate = 10, ViewHalfHeight = 6.5f, Length = 0.3f };
        clip.Camera.AddRange([new(0f, 0f), new(1f, 0f), new(2f, 0f)]);
        var car = new DemoClip.Car(0, "Pebble", Engine.Rendering.Color.FromHex("#E69F00"), true);
        // Each sample holds x, y and heading. The step from 350 to 10 crosses 0 on purpose, to
        // test how headings are blended.
        car.Track.AddRange([new(0f, 0f, 0f), new(1f, 0f, 350f), new(2f, 1f, 10f)]);
        clip.Cars.Add(car);
        clip.Pellets.Add(new DemoClip.Pellet(new(3f, 4f), Engine.Rendering.Color.White, 0.4f, 0f, 0.2f));
        clip.Captions.Add(new DemoClip.Caption(0f, 0.3f, "Drag to steer, or use WASD"));

        var back = DemoClip.Parse(clip.Write());
        Assert.Equal(3, back.Camera.Count);
        Assert.Equal("Drag to steer, or use WASD", back.Captions[0].Text);
        // 0.15 seconds lies halfway between the second and third samples: x is 1.5, and the
        // heading is 0, where a plain average of 350 and 10 would give 180.
        Assert.True(back.CarAt(back.Cars[0], 0.15, out var at, out float heading));
        Assert.Equal(1.5f, at.X, 3);
        Assert.Equal(0f, Tools.clampAngle(heading) % 360f, 2); // from 350 to 10 the short way, through 0
        // At 0.5 seconds the track is over, so there is no position to return and the call gives
        // false.
        Assert.False(back.CarAt(back.Cars[0], 0.5, out _, out _));

        // Lines are counted from 1 with the header as the first, which puts the damaged boom line,
        // with an x in place of a number, at 5.
        var bad = Assert.Throws<FormatException>(() => DemoClip.Parse(DemoClip.Header + "\nview 6\nrate 10\nlength 2\nboom x 1 1 #FFFFFF\n"));
        Assert.Contains("line 5", bad.Message);
    }
}
