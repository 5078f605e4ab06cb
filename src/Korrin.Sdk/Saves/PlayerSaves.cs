using Carena.Engine.Scene;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;

namespace Korrin.Module.SaveModule;

/// <summary>The player's saved progress as named modules: kept module by module in the data cache, pushed to and pulled from the server as one object.</summary>
/// <remarks>
/// One instance per world. A shop module is always registered, under "shop_module". The pushed object travels
/// as its compact JSON text, so texts keep their quotes and come back exactly as they were sent.
/// </remarks>
public sealed class PlayerSaves
{
    /// <summary>Prefix of the data-cache keys of the modules.</summary>
    public const string KEY_CACHE = "USER_DATA";

    /// <summary>The key the shop module is always registered under.</summary>
    public const string SHOPMODULE_KEY = "shop_module";

    private readonly OrderedDictionary<string, SaveModule> _modules = new(StringComparer.Ordinal);
    private bool _setUp;

    private PlayerSaves()
    {
        DataCache.Initialize();
    }

    /// <summary>The current world's instance, or null before either <c>Init</c>.</summary>
    public static PlayerSaves? Instance => World.CurrentOrNull?.Services.Find<PlayerSaves>();

    /// <summary>The registered modules by key, in registration order.</summary>
    public IReadOnlyDictionary<string, SaveModule> modules => _modules;

    /// <summary>The route that returns the saved data, or null.</summary>
    public string? pullRoute { get; private set; }

    /// <summary>The route that stores the saved data, or null.</summary>
    public string? pushRoute { get; private set; }

    /// <summary>Creates the current world's instance when there is none.</summary>
    public static PlayerSaves Init() => World.Current.Services.GetOrAdd(static _ => new PlayerSaves());

    /// <summary>Sets the instance up once: its routes and modules, and a shop module under "shop_module".</summary>
    /// <remarks>
    /// A later full set-up changes nothing, not even the routes. An instance made by the bare <see cref="Init()"/>
    /// is set up by the first full one: the modules and routes are those of the first full set-up.
    /// </remarks>
    public static PlayerSaves Init(IEnumerable<KeyValuePair<string, SaveModule>> modules, string? pullRoute, string? pushRoute)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var saves = Init();
        if (saves._setUp)
            return saves;
        saves._setUp = true;
        saves.pullRoute = pullRoute;
        saves.pushRoute = pushRoute;
        foreach (var pair in modules)
            saves.AddModule(pair.Key, pair.Value);
        string? shopKey = null;
        foreach (var pair in saves._modules)
        {
            if (pair.Value is ShopModule)
            {
                shopKey = pair.Key;
                break;
            }
        }
        if (shopKey is null)
        {
            var shop = new ShopModule();
            shop.Reset();
            saves._modules[SHOPMODULE_KEY] = shop;
        }
        else if (shopKey != SHOPMODULE_KEY)
        {
            var shop = saves._modules[shopKey];
            saves._modules.Remove(shopKey);
            saves._modules[SHOPMODULE_KEY] = shop;
        }
        return saves;
    }

    /// <summary>Registers a module under a key; a key already registered is left unchanged.</summary>
    public PlayerSaves AddModule(string key, SaveModule module)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(module);
        _modules.TryAdd(key, module);
        return this;
    }

    /// <summary>The module under a key when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetModule<T>(string key) where T : SaveModule =>
        key is not null && _modules.TryGetValue(key, out var module) ? module as T : null;

    /// <summary>Reads the saved data from the server and takes the modules it names (the answer is passed on).</summary>
    /// <remarks>A failed call leaves every module as it was.</remarks>
    public IPromise<APIResponse> Pull()
    {
        if (pullRoute is null)
            return Promise<APIResponse>.Rejected(new InvalidOperationException("No pull route definied."));
        var result = new Promise<APIResponse>();
        Request.Post(pullRoute, null, true).Then(r =>
        {
            Init(r.Data ?? JsonValue.NewObject());
            result.TryResolve(r);
        }, e => result.TryReject(e));
        return result;
    }

    /// <summary>Stores every module on the server as one object in "user_data".</summary>
    /// <remarks>
    /// The object is sent as its compact JSON text: the form's own text of an object writes strings without
    /// quotes, which loses what a text was (a text "12", "True" or "null" would come back as a number, a boolean
    /// or null, and a text holding a quote, a comma and a key could be split).
    /// </remarks>
    public IPromise<APIResponse> Push()
    {
        if (pushRoute is null)
            return Promise<APIResponse>.Rejected(new InvalidOperationException("No push route definied."));
        var fields = JsonValue.NewObject().Accumulate("user_data", ToJSON().ToString());
        return Request.Post(pushRoute, fields, true);
    }

    /// <summary>An object with one member per module, in registration order.</summary>
    public JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        foreach (var pair in _modules)
            json.Add(pair.Key, pair.Value.ToJSON());
        return json;
    }

    /// <summary>Takes pulled data: each member named by a registered key resets and fills that module; then every module is cached.</summary>
    /// <remarks>Members with other names, and members that are not objects, change nothing.</remarks>
    public void Init(JsonValue json)
    {
        if (json is not null && json.IsObject)
        {
            var keys = json.Keys;
            var values = json.Children;
            for (int i = 0; i < keys.Count; i++)
            {
                if (!_modules.TryGetValue(keys[i], out var module) || !values[i].IsObject)
                    continue;
                module.Reset();
                module.Init(values[i]);
            }
        }
        Cache();
    }

    /// <summary>Resets the module of a key.</summary>
    public void Reset(string key)
    {
        if (key is not null && _modules.TryGetValue(key, out var module))
            module.Reset();
    }

    /// <summary>The data-cache key of a module: "USER_DATA", an underscore, then the key.</summary>
    public static string GetCacheKey(string key) => KEY_CACHE + "_" + key;

    /// <summary>Stores every module in the data cache with its own lifetime and logout rule.</summary>
    public void Cache()
    {
        foreach (var pair in _modules)
            pair.Value.Cache(pair.Key);
    }

    /// <summary>Stores one registered module (found by identity); a module that is not registered is not stored.</summary>
    public void Cache(SaveModule module)
    {
        foreach (var pair in _modules)
        {
            if (ReferenceEquals(pair.Value, module))
            {
                module.Cache(pair.Key);
                return;
            }
        }
    }

    /// <summary>Reads every module back from the data cache; a module with nothing stored keeps its state.</summary>
    public void Restore(bool forceReset = false)
    {
        foreach (var pair in _modules)
            pair.Value.Restore(pair.Key, forceReset);
    }

    /// <summary>Reads one module back from the data cache.</summary>
    public void Restore(string key, bool forceReset)
    {
        if (key is not null && _modules.TryGetValue(key, out var module))
            module.Restore(key, forceReset);
    }
}
