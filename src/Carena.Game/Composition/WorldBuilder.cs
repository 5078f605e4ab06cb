using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin;
using Korrin.API;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>Builds every world of the game from its profile: the one place that installs a world's services.</summary>
/// <remarks>
/// The order is the one the game needs: stored settings (and their storage status), the URL opener, the platform's
/// description, the screen, the kit (then its settings file), the platform layers (ads, analytics, rating), and last
/// the data cache, initialised before any game component starts. The scene is built afterwards, into the built
/// world (<see cref="MatchScene.Build"/>).
/// </remarks>
public static class WorldBuilder
{
    /// <summary>Installs a world's services as its profile says and initialises its data cache; returns the world.</summary>
    /// <exception cref="InvalidOperationException">The world was built already (a kit runs in it).</exception>
    public static World Build(World world, WorldProfile profile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(profile);
        if (world.Services.Find<WorldProfile>() is { } built)
            throw new InvalidOperationException($"This world was built already (as a {built.Kind} world): a world is built once.");
        var services = world.Services;
        services.Set(profile.Store);
        if (profile.Store is IStorageStatus status)
            services.Set(status);
        if (profile.UrlOpener is { } opener)
            services.Set(opener(world));
        services.Set(profile.Platform);
        if (profile.Screen is { } screen)
            services.Set(screen);
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            KorrinKit.Install(world, profile.Kit with { Store = profile.Store });
            if (profile.LoadsKitSettings)
                LoadKitSettings(world);
            profile.Layers?.Install(world);
            DataCache.Initialize();
        }
        finally
        {
            previous?.MakeCurrent();
        }
        // Marks the world as built: the scene builder asks for it.
        services.Set(profile);
        return world;
    }

    /// <summary>The profile a world was built from, or null when it was not built by <see cref="Build"/>.</summary>
    public static WorldProfile? ProfileOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<WorldProfile>();
    }

    // The settings file was read when the server was chosen; applied now, a change since then is reported.
    private static void LoadKitSettings(World world)
    {
        try
        {
            SDKSettings.Load();
        }
        catch (SettingsException e)
        {
            // The file changed since the start read it.
            world.Log.Error($"{e.Message} Scores cannot be signed.");
        }
    }
}
