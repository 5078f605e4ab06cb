/*
 * Builds worlds through WorldBuilder from two profiles, the headless one and the runs worker's,
 * and compares the services installed in them. The headless world gets a background saver and
 * online services over a temporary folder, while the runs world needs only the content folder.
 * Other tests check that MatchScene.Build refuses a world WorldBuilder has not prepared, and that
 * a world cannot be built twice. What a test creates is registered through Kept and released in
 * Dispose.
 */
using Carena.Desktop;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;

namespace Carena.Desktop.Tests;

/// <summary>What the world builder puts in a world of each profile, and what the scene builder refuses.</summary>
public sealed class WorldProfileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-profiles-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _disposables = [];

    public WorldProfileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Releases in reverse order of creation, so the online services and the saver go before the
    /// world whose log they were given. The folder is deleted last, once the saver that writes into
    /// it has been disposed.
    /// </summary>
    public void Dispose()
    {
        for (int i = _disposables.Count - 1; i >= 0; i--)
            _disposables[i].Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns its argument so that creation and registration fit in one expression; the object is
    /// then disposed even when a later assertion throws.
    /// </summary>
    private T Kept<T>(T disposable) where T : IDisposable
    {
        _disposables.Add(disposable);
        return disposable;
    }

    // The world of `--headless --server none` as the program builds it, over this test's data folder.
    private World HeadlessWorld()
    {
        // The world comes first because the saver and the online services both take its log.
        var world = Kept(new World(1));
        var stored = Kept(new BackgroundSaver(FileStoredSettings.InFolder(_dir, world.Log)));
        var online = Kept(OnlineServices.Start(Options.Parse(["--headless", "--server", "none"]), _dir, world.Log));
        return WorldBuilder.Build(world, WorldProfile.Headless(Launcher.InstallationOf(stored, online, _dir)));
    }

    /// <summary>
    /// Takes no stored settings and no data folder from the test; the profile brings its own
    /// in-memory store, as the offline test below confirms.
    /// </summary>
    private World RunsWorld() => WorldBuilder.Build(Kept(new World(1)), WorldProfile.RunsWorker(Launcher.ContentFolder));

    /// <summary>
    /// Compares the two sets in both directions: the headless extras must match the list exactly,
    /// and the runs world may add nothing. A service newly installed in just one profile therefore
    /// fails here until the list is updated.
    /// </summary>
    [Fact]
    public void A_runs_world_holds_what_a_headless_world_holds_but_the_storage_status_the_url_opener_and_the_platform_layers()
    {
        var headless = HeadlessWorld().Services.InstalledTypes();
        var runs = RunsWorld().Services.InstalledTypes();

        // Both sides are sorted by full name because Assert.Equal compares sequences in order,
        // while the order of installation does not matter here.
        Assert.Equal(
            new[]
            {
                typeof(IStorageStatus), typeof(IUrlOpener), typeof(SponsorAdNetwork), typeof(IMobileAds), typeof(IAdMediation),
                typeof(IAnalyticsService), typeof(IRateDialog),
                // The kit's request layer, made when the settings file (key and letters) is applied.
                typeof(KorrinKit).Assembly.GetType("Korrin.API.RequestState", throwOnError: true)!,
            }.OrderBy(t => t.FullName),
            headless.Except(runs).OrderBy(t => t.FullName));
        Assert.Empty(runs.Except(headless));
        // What both hold: the stored settings, the kit and the platform, the data cache initialised, the profile.
        Assert.Superset(new HashSet<Type> { typeof(IStoredSettings), typeof(KorrinKit), typeof(PlatformInfo), typeof(WorldProfile) },
            runs.ToHashSet());
    }

    [Fact]
    public void Both_worlds_run_the_kit_offline_over_their_own_stored_settings_with_the_same_streaming_assets()
    {
        var headless = HeadlessWorld();
        var runs = RunsWorld();

        Assert.IsType<BackgroundSaver>(headless.Services.Get<IStoredSettings>());
        Assert.IsType<MemoryStoredSettings>(runs.Services.Get<IStoredSettings>());
        foreach (var world in new[] { headless, runs })
        {
            var kit = KorrinKit.Of(world);
            Assert.True(kit.Options.Offline);
            // Same instance, not merely equal contents: the kit must read and write the very store
            // that the world's other code uses.
            Assert.Same(world.Services.Get<IStoredSettings>(), kit.Options.Store);
            Assert.Equal(Path.Combine(Launcher.ContentFolder, PlatformInfo.StreamingAssetsName), PlatformInfo.Of(world).StreamingAssetsFolder);
        }
        // Only the player's installation keeps downloads and applies the settings file.
        Assert.Equal(Path.Combine(_dir, "bundles"), KorrinKit.Of(headless).Options.BundleCacheFolder);
        Assert.Null(KorrinKit.Of(runs).Options.BundleCacheFolder);
        Assert.True(WorldBuilder.ProfileOf(headless)!.LoadsKitSettings);
        Assert.False(WorldBuilder.ProfileOf(runs)!.LoadsKitSettings);
    }

    /// <summary>
    /// The first case starts with an empty world and expects all four missing parts in the message.
    /// The second installs a store, so the list must begin with the kit, which shows that the
    /// message is put together from what is really absent.
    /// </summary>
    [Theory]
    [InlineData(false, "stored settings (IStoredSettings), the kit (KorrinKit), the platform (PlatformInfo), an initialised data cache")]
    [InlineData(true, "lacks the kit (KorrinKit), the platform (PlatformInfo), an initialised data cache")]
    public void The_scene_is_not_built_into_a_world_that_was_not_built_and_the_message_names_what_it_lacks(bool store, string lacks)
    {
        var world = Kept(new World(1));
        if (store)
            world.Services.Set<IStoredSettings>(new MemoryStoredSettings());

        var error = Assert.Throws<InvalidOperationException>(() => MatchScene.Build(world, MatchContent.Default));
        Assert.Contains(lacks, error.Message, StringComparison.Ordinal);
        Assert.Contains("WorldBuilder.Build", error.Message, StringComparison.Ordinal);
        // The refusal must leave the world as it was: no kit or platform may have been installed
        // on the way to the exception.
        Assert.Null(world.Services.Find<KorrinKit>());
        Assert.Equal("PlatformInfo is not installed in this world (PlatformInfo.Of)",
            Assert.Throws<InvalidOperationException>(() => PlatformInfo.Of(world)).Message);
    }

    [Fact]
    public void A_world_is_built_once()
    {
        // The second attempt uses a different profile, yet the message has to name the first one,
        // which is the profile the world holds.
        var world = RunsWorld();
        var error = Assert.Throws<InvalidOperationException>(() => WorldBuilder.Build(world, WorldProfile.Test()));
        Assert.Contains("built already (as a runs worker world)", error.Message, StringComparison.Ordinal);
    }
}
