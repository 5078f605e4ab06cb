/*
 * Exercises the engine helpers: camera widening, platform-bound objects, scene fields, zip asset
 * bundles and the sprite renderer that loads from them. xUnit builds a new instance for each test
 * case, so each one starts with its own offline host. Tests build objects in the host's world and
 * step the host to let components act, since much of the behaviour checked here shows only after a
 * frame. The bundle tests share one small in-memory zip.
 */
using System.IO.Compression;
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin.Libs.JSON;
using Korrin.Module.ShopOnline;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.Engine;
using Korrin.Tools.Extensions;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Engine;

public sealed class EngineToolsTests : IDisposable
{
    private KitHost _host = new(options: new KorrinOptions { Offline = true });

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>
    /// Objects made before this call belong to the disposed host's world, so a test calls it first.
    /// The World property reads the field at each use and so follows the swap.
    /// </summary>
    private void Restart(KorrinOptions options)
    {
        _host.Dispose();
        _host = new KitHost(options: options);
    }

    /// <summary>
    /// The expected factor is the coefficient times reference aspect over screen aspect, where that
    /// quotient is not taken below 1. 1024x768 gives (16/9)/(4/3) = 4/3, 720x1280 gives
    /// (16/9)/(9/16) = 256/81, and the wider 2520x1080 stays at 1. At equal aspects only the
    /// coefficient 1.5 is left.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 16f, 9f, 1f, 4f / 3f)]
    [InlineData(2520, 1080, 16f, 9f, 1f, 1f)]
    [InlineData(1280, 720, 16f, 9f, 1.5f, 1.5f)]
    [InlineData(720, 1280, 16f, 9f, 1f, 256f / 81f)]
    public void A_camera_is_widened_once_on_screens_narrower_than_its_reference(int width, int height, float rw, float rh,
        float coefficient, float factor)
    {
        // The screen is in place before the camera and resizer exist, so no frame runs with
        // another size.
        World.Services.Set<IScreen>(new HeadlessScreen { Width = width, Height = height });
        var o = new SceneObject(World, "Main Camera");
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 9f;
        var resizer = o.AddComponent<CameraResizer>();
        resizer.Ratio = new Vector2(rw, rh);
        resizer.Coefficient = coefficient;
        // Three frames rather than one, to catch a factor applied again each frame: 4/3 would take
        // the size from 9 to about 21.3 instead of 12.
        _host.Step(3);
        Assert.Equal(9f * factor, camera.OrthographicSize, 4);
        Assert.Equal(factor, resizer.AppliedFactor, 4);
    }

    [Theory]
    [InlineData(Plateform.Web, Plateform.Web, true)]
    [InlineData(Plateform.Web, Plateform.Mobile, false)]
    [InlineData(Plateform.Mobile, Plateform.Mobile, true)]
    [InlineData(Plateform.Mobile, Plateform.Web, false)]
    public void A_disabler_keeps_its_object_only_on_the_build_it_is_meant_for(Plateform build, Plateform meantFor, bool kept)
    {
        // The build platform is an option of the host, so the host is replaced before the object
        // is created.
        Restart(new KorrinOptions { Offline = true, BuildPlatform = build });
        var o = new SceneObject(World, "MobileOnly");
        o.AddComponent<Disabler>().EnabledPlaterform = meantFor;
        // Adding the component and setting its platform changes nothing yet; the check shows its
        // effect after the step below.
        Assert.True(o.ActiveSelf);
        _host.Step();
        Assert.Equal(kept, o.ActiveSelf);
        // Shown again later by the game: checked again at once.
        o.SetActive(true);
        // No step runs in between, so an object on the wrong build is already hidden again when
        // SetActive returns.
        Assert.Equal(kept, o.ActiveSelf);
    }

    [Fact]
    public void The_desktop_build_counts_as_the_web_build_and_a_scene_field_reads_as_its_name()
    {
        Assert.Equal(Plateform.Web, new KorrinOptions().BuildPlatform);
        var field = new SceneField("KorrinHUB");
        string name = field;
        Assert.Equal("KorrinHUB", name);
        Assert.Equal("KorrinHUB", field.ToString());
        // A field without a name reads as an empty string, not null.
        Assert.Equal("", new SceneField().ToString());
        // Both serialization callbacks are called by hand to show that a round trip leaves the
        // name as it was.
        field.OnBeforeSerialize();
        field.OnAfterDeserialize();
        Assert.Equal("KorrinHUB", field.sceneName);
    }

    /// <summary>
    /// The order of the entries matters: the renderer test expects the asset names in this same
    /// order.
    /// </summary>
    private static AssetBundle Bundle()
    {
        // Two pixels in one row at four bytes each, hence eight bytes; the unequal sides let a
        // test tell width from height.
        byte[] png = TestImages.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken. leaveOpen keeps the stream from closing with it.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // An archive in Create mode allows one open entry at a time, so each entry stream
                // is disposed before the next is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
            Add("walk/0.png", png);
            Add("notes.txt", "hello"u8.ToArray());
            Add("frames.json", """{"fps":12}"""u8.ToArray());
        }
        return AssetBundle.FromZip("test", ms.ToArray());
    }

    [Fact]
    public void A_bundles_asset_reads_as_the_type_asked_for_and_a_missing_one_gives_nothing()
    {
        var bundle = Bundle();
        Assert.True(bundle.TryGetObject<string>("notes.txt", out var text));
        Assert.Equal("hello", text);
        // The same entry was just read as text: the type argument, not the file extension alone,
        // decides what comes back.
        Assert.True(bundle.TryGetObject<byte[]>("notes.txt", out var bytes));
        Assert.Equal("hello"u8.ToArray(), bytes);
        Assert.True(bundle.TryGetObject<JsonValue>("frames.json", out var json));
        Assert.Equal(12, json!["fps"].AsInt);
        Assert.True(bundle.TryGetObject<Sprite>("walk/0.png", out var sprite));
        Assert.Equal((2, 1), (sprite!.Image!.Width, sprite.Image.Height));
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.True(bundle.TryGetObject<Texture2D>("walk/0.png", out var texture));
        Assert.Equal(2, texture!.Width);

        // Present but not of that type: true and nothing; absent: false and nothing.
        Assert.True(bundle.TryGetObject<Sprite>("notes.txt", out var notPicture));
        Assert.Null(notPicture);
        Assert.True(bundle.TryGetObject<JsonValue>("notes.txt", out var notJson));
        Assert.Null(notJson);
        Assert.False(bundle.TryGetObject<string>("missing.txt", out var missing));
        Assert.Null(missing);
        // For an absent name the asynchronous form answers at once with false, so a caller has no
        // request to wait on.
        Assert.False(bundle.TryGetObjectAsync("missing.txt", out var noRequest));
        Assert.Null(noRequest);
    }

    [Fact]
    public void An_asynchronous_load_settles_on_a_later_frame_with_the_asset()
    {
        var bundle = Bundle();
        Assert.True(bundle.TryGetObjectAsync<Sprite>("walk/0.png", out var request));
        // No frame has run since the call, so the request must still be pending.
        Assert.False(request!.isDone);
        // The read runs on a pool thread: bounded in real time, since a busy test run can keep the pool waiting.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stepping the host is what lets the request settle. If time runs out the loop ends and
        // the assertion below fails, instead of the run hanging.
        while (!request.isDone && clock.Elapsed.TotalSeconds < 20)
        {
            _host.Step();
            IoWait.Pause();
        }
        Assert.True(request.isDone);
        Assert.IsType<Sprite>(request.asset);
        Assert.Equal(PromiseState.Resolved, request.completed.State);
    }

    /// <summary>
    /// Hands out a promise the test holds, so the test alone decides when the bundle arrives.
    /// </summary>
    private sealed class BundleRenderer : AnimatedSpriteRenderer
    {
        public Promise<AssetBundle> Arrival { get; } = new();

        public override IPromise<AssetBundle> InitAnimations() => Arrival;
    }

    [Fact]
    public void An_animated_sprite_renderer_is_ready_once_its_subclass_bundle_arrives()
    {
        var renderer = new SceneObject(World, "Walker").AddComponent<BundleRenderer>();
        var loading = renderer.LoadAnimations();
        // Until the bundle arrives, lookups answer with an empty list or null instead of throwing.
        Assert.False(renderer.isReady);
        Assert.Empty(renderer.GetAssetsName());
        Assert.Null(renderer.GetAsset<string>("notes.txt"));

        // Resolving the promise makes the renderer ready within the call; no host step is needed.
        renderer.Arrival.Resolve(Bundle());
        Assert.True(renderer.isReady);
        Assert.True(NetFixture.Outcome(loading).Value);
        Assert.Equal(["walk/0.png", "notes.txt", "frames.json"], renderer.GetAssetsName());
        Assert.Equal("hello", renderer.GetAsset<string>("notes.txt"));
        Assert.Null(renderer.GetAsset<string>("nothing"));

        // The base class has no bundle of its own. Its NotImplementedException comes out through
        // the returned promise, not as a throw from LoadAnimations, and the renderer stays not
        // ready.
        var plain = new SceneObject(World, "Plain").AddComponent<AnimatedSpriteRenderer>();
        Assert.IsType<NotImplementedException>(NetFixture.Outcome(plain.LoadAnimations()).Error);
        Assert.False(plain.isReady);
    }
}
