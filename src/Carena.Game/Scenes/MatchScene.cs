using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin;
using Korrin.Hub;

namespace Carena.Game;

/// <summary>Builds the whole game scene in its creation order.</summary>
/// <remarks>
/// The creation order is the start order: the coordinator starts before the room, which reads it when it
/// fills the arena. The world's services come first, from <see cref="WorldBuilder"/>: this builds the scene only.
/// </remarks>
public static class MatchScene
{
    private static readonly string[][] Meetings =
    [
        ["Player", "Food"],
        ["Trail", "Food"],
        ["Trail", "Player"],
        ["Trail", "Trail"],
        ["ZoneDetector", "Zone"],
    ];

    /// <summary>Builds the match scene into a world built by <see cref="WorldBuilder"/> and returns its coordinator.</summary>
    /// <exception cref="InvalidOperationException">The world was not built: the message names what it lacks.</exception>
    public static GameManager Build(World world, MatchContent content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        RequireBuiltWorld(world);
        world.MakeCurrent();
        Achievement.ResetRun();
        SetCollisionMatrix(world);
        // The kit's hub is a scene of the game, loaded beside the match from the menu's leaderboard button; its shop
        // page shows the server's products in the game's own lines.
        HubScene.Register(world, HubShopLine.Template);
        return world.Build(() => BuildScene(world, content));
    }

    // The scene's components read the stored settings, the kit, the platform and the data cache from their first
    // frame: a world without them is a mistake of its maker, named here rather than patched up.
    private static void RequireBuiltWorld(World world)
    {
        var missing = new List<string>();
        if (world.Services.Find<IStoredSettings>() is null)
            missing.Add("stored settings (IStoredSettings)");
        if (world.Services.Find<KorrinKit>() is null)
            missing.Add("the kit (KorrinKit)");
        if (world.Services.Find<PlatformInfo>() is null)
            missing.Add("the platform (PlatformInfo)");
        if (WorldBuilder.ProfileOf(world) is null)
            missing.Add("an initialised data cache (the world was not built by WorldBuilder.Build)");
        if (missing.Count > 0)
            throw new InvalidOperationException(
                $"MatchScene.Build needs a world built by WorldBuilder.Build; this one lacks {string.Join(", ", missing)}.");
    }

    private static void SetCollisionMatrix(World world)
    {
        var physics = world.Physics;
        for (int a = 0; a < LayerTable.Count; a++)
            for (int b = a; b < LayerTable.Count; b++)
                physics.SetLayerCollision(a, b, false);
        foreach (var pair in Meetings)
            physics.SetLayerCollision(world.Layers.NameToLayer(pair[0]), world.Layers.NameToLayer(pair[1]), true);
    }

    private static GameManager BuildScene(World world, MatchContent content)
    {
        var rig = BuildCamera(world, content);

        var gmObject = new SceneObject(world, "GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<SaveManager>();
        gmObject.AddComponent<MatchLiveOps>();
        gm.cameraRig = rig;
        gm.playerVars = content.PlayerVars;
        gm.botVars = content.BotVars;
        gm.gameVars = content.GameVars;
        gm.mapBounds = content.MapBounds;
        gm.tireTrailDuration = content.TireTrailDuration;
        gm.cameraCycleDelay = content.CameraCycleDelay;

        var room = new SceneObject(world, "RoomManager").AddComponent<RoomManager>();
        room.minPlayers = content.MinPlayers;
        room.maxPlayers = content.MaxPlayers;
        room.scoreboardRefreshDelay = content.ScoreboardRefreshDelay;
        room.maxCrownDistance = content.MaxCrownDistance;
        gm.roomManager = room;

        var food = new SceneObject(world, "FoodSpawner").AddComponent<FoodSpawner>();
        food.nbOfFood = content.NbOfFood;
        food.bigFoodChance = content.BigFoodChance;
        food.foodScore = content.FoodScore;
        food.bigFoodScore = content.BigFoodScore;
        food.foodScale = content.FoodScale;
        food.bigFoodScale = content.BigFoodScale;
        food.foodMovingSpeed = content.FoodMovingSpeed;
        food.foodMovingRadius = content.FoodMovingRadius;
        gm.foodSpawner = food;

        var zones = new SceneObject(world, "ZoneManager").AddComponent<ZoneManager>();
        zones.nbOfZonesPerLine = content.NbOfZonesPerLine;
        zones.zoneTemplate = world.AddTemplate(new Template("Zone", BuildZone));
        gm.zoneManager = zones;

        var ui = new SceneObject(world, "UIManager").AddComponent<UIManager>();
        ui.gameManager = gm;
        gm.uiManager = ui;

        var continueManager = new SceneObject(world, "ContinueManager").AddComponent<ContinueManager>();
        continueManager.continueDelay = content.ContinueDelay;

        new SceneObject(world, "KillNotifier").AddComponent<KillNotifier>();
        new SceneObject(world, "AnalyticsManager").AddComponent<AnalyticsManager>();
        new SceneObject(world, "AdsManager").AddComponent<AdsManager>();
        new SceneObject(world, "RateManager").AddComponent<RateManager>();
        SoundArt.AddTo(new SceneObject(world, "SoundManager"));
        gm.shopManager = BuildShop(world, content.Catalogue);

        gm.playersHolder = new SceneObject(world, "Players");
        gm.tempObjectsHolder = new SceneObject(world, "TempObjects");
        food.foodHolder = new SceneObject(world, "Food");
        zones.holder = new SceneObject(world, "Zones");
        food.foodTemplates = BuildFoodTemplates(world);
        // Effects and marks are never referenced once gone: the engine reuses their trees.
        gm.explosionTemplate = world.AddTemplate(new Template("Explosion", EffectArt.BuildExplosion) { Recycled = true });
        gm.sparksTemplate = world.AddTemplate(new Template("Sparks", EffectArt.BuildSparks) { Recycled = true });
        gm.tireTrailTemplate = world.AddTemplate(new Template("TireTrail", EffectArt.BuildTireTrail) { Recycled = true });

        ArenaArt.BuildGround(world, content.MapBounds);
        room.topWall = ArenaArt.BuildWall(world, "TopWall");
        room.botWall = ArenaArt.BuildWall(world, "BotWall");
        room.leftWall = ArenaArt.BuildWall(world, "LeftWall");
        room.rightWall = ArenaArt.BuildWall(world, "RightWall");

        room.crown = ArenaArt.BuildCrownIndicator(world, out var arrow);
        room.crownArrow = arrow;
        room.crown.SetActive(false);

        gm.joystick = new SceneObject(world, "Joystick").AddComponent<Joystick>();

        ui.BuildCanvases(world, content);
        return gm;
    }

    private static CameraRig BuildCamera(World world, MatchContent content)
    {
        var o = new SceneObject(world, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = content.PlayerVars.cameraStartZoom;
        // The arena's floor is the background; beyond the walls darker bands without grid make the walls its edge.
        camera.BackgroundColor = Palette.Ground;
        return o.AddComponent<CameraRig>();
    }

    private static SceneObject BuildZone(World world)
    {
        var zone = new SceneObject(world, "Zone") { Layer = world.Layers.NameToLayer("Zone") };
        zone.AddComponent<Engine.Physics.BoxCollider2D>().IsTrigger = true;
        return zone;
    }

    // The bots wear every look of the art; the catalogue's cars are built from their own styles (a car that wears a
    // look unchanged shares the bots' template). The tiles are made with the screens.
    private static ShopManager BuildShop(World world, List<CatalogueEntry> catalogue)
    {
        var shop = new SceneObject(world, "ShopManager").AddComponent<ShopManager>();
        var byLook = new Dictionary<CarStyle, Template>();
        foreach (var style in CarArt.Styles)
        {
            var template = world.AddTemplate(CarTemplate(style));
            shop.carTemplates.Add(template);
            shop.carLooks.Add(style);
            byLook[style] = template;
        }
        foreach (var entry in catalogue)
        {
            var style = entry.Style();
            if (!byLook.TryGetValue(style, out var template))
            {
                template = world.AddTemplate(CarTemplate(style));
                byLook[style] = template;
            }
            shop.Pending.Add((entry, style, template));
        }
        return shop;
    }

    /// <summary>The match car of a style: the art with the eater, the protection, the bumper rule and the detector.</summary>
    public static Template CarTemplate(CarStyle style) => new(style.Name, w =>
    {
        var car = CarArt.Build(w, style);
        car.AddComponent<FoodEater>();
        car.AddComponent<InvincibilityHandler>();
        Tools.getChildWithName(car, "Bumper")?.AddComponent<TrailCollider>();
        Tools.getChildWithName(car, "ZoneDetector")?.AddComponent<ZoneCollider>();
        return car;
    });

    private static List<Template> BuildFoodTemplates(World world)
    {
        var list = new List<Template>(FoodArt.Variants);
        for (int v = 0; v < FoodArt.Variants; v++)
        {
            int variant = v;
            // Eaten or culled food is taken out of every list before it goes: the engine may reuse its tree.
            list.Add(world.AddTemplate(new Template("Food" + variant, w =>
            {
                var item = FoodArt.Build(w, variant);
                item.AddComponent<Food>();
                return item;
            }) { Recycled = true }));
        }
        return list;
    }
}
