/*
 * Checks how the saves object is set up, cached, pushed and pulled, using a live test server. The
 * Saves helper hands named modules and the two routes to PlayerSaves.Init, which gives back one
 * shared instance for as long as the game runs. A test that needs a fresh instance therefore
 * restarts the game before setting up again. Calls to the server return promises, which Settle or
 * Fail must bring to an end before anything is asserted about them.
 */
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.SaveModule;
using Korrin.Module.ShopLocal;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Saves;

/// <summary>The player's saves: module registration, the cache copies, and push and pull against our server.</summary>
public sealed class PlayerSavesTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private const string Pull = "/user/data/pull";
    private const string Push = "/user/data/push";

    /// <summary>
    /// xUnit creates the test class anew for each test, so each test gets its own kit here, while
    /// the server fixture is shared by the whole class.
    /// </summary>
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Keeps the order of its arguments, which shows again in modules.Keys and in the pushed JSON.
    /// Once an instance with routes exists, a further call returns that instance and its arguments
    /// have no effect.
    /// </summary>
    private static PlayerSaves Saves(params (string Key, SaveModule Module)[] modules) =>
        PlayerSaves.Init(modules.Select(m => KeyValuePair.Create(m.Key, m.Module)), Pull, Push);

    [Fact]
    public void The_shop_module_always_sits_under_its_key_and_a_second_set_up_changes_nothing()
    {
        var shop = new ShopModule();
        var saves = Saves(("score", new ScoreModule()), ("shop", shop));
        // The shop was handed over as "shop" but is found only under SHOPMODULE_KEY: the module's
        // type decides its key, not the name given.
        Assert.Null(saves.GetModule<ShopModule>("shop"));
        Assert.Same(shop, saves.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY));
        // A key that exists but holds another module type gives null rather than a failed cast.
        Assert.Null(saves.GetModule<IAPModule>("score"));
        Assert.Equal(["score", "shop_module"], saves.modules.Keys);

        // Other modules and other routes are passed on purpose: the pull route stays the first
        // one, and no "iap" key appears.
        var again = PlayerSaves.Init([KeyValuePair.Create<string, SaveModule>("iap", new IAPModule())], "/a", "/b");
        Assert.Same(saves, again);
        Assert.Equal(Pull, again.pullRoute);
        Assert.Equal(["score", "shop_module"], again.modules.Keys);
        Assert.Same(saves, saves.AddModule("score", new ScoreModule()));
        Assert.Same(shop, saves.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY));
    }

    [Fact]
    public void A_bare_instance_takes_the_first_full_set_up_and_a_set_up_without_shop_gets_an_empty_one()
    {
        // Without arguments the instance has no routes, and that leaves it open to one later full
        // set-up. The object stays the same, so references taken earlier remain good.
        var bare = PlayerSaves.Init();
        Assert.Null(bare.pullRoute);
        var saves = Saves(("iap", new IAPModule()));
        Assert.Same(bare, saves);
        Assert.Equal(Push, saves.pushRoute);
        // No shop module was passed, so this one was added by the set-up. With nothing unlocked it
        // writes "{}", not an empty list.
        var shop = saves.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY)!;
        Assert.Equal("{}", shop.ToJSON().ToString());
        shop.Unlock("car-2");
        // Unlocking twice must leave one entry, and activating "car-9", which was never unlocked,
        // is ignored without an exception, so the JSON gains nothing from it.
        shop.Unlock("car-2");
        shop.Activate("car-9");
        Assert.Equal("{\"unlocked_elements\":[\"car-2\"]}", shop.ToJSON().ToString());
        Assert.False(shop.IsActive("car-9"));
        shop.Activate("car-2");
        Assert.True(shop.IsActive("car-2"));
    }

    [Fact]
    public void Modules_are_cached_under_their_keys_and_restored_and_local_products_live_in_the_shop_module()
    {
        var score = new ScoreModule();
        var saves = Saves(("score", score));
        score.Score = 12;
        score.BestScore = 40;
        // No call to Cache comes before this read, so setting the two properties must itself have
        // written the module under "USER_DATA_" plus its key.
        Assert.Equal("{\"score\":12,\"bestScore\":40}", DataCache.GetJSONObject("USER_DATA_score")!.ToString());

        var product = new ILocalProduct { Id = "red-car", DefaultActivation = true };
        // The product keeps its state in the shared saves' shop module, so the saves must be set
        // up before this call. DefaultActivation makes Init unlock it.
        product.Init();
        Assert.True(product.IsUnlocked);
        Assert.True(saves.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY)!.IsUnlocked("red-car"));
        product.Activate();
        Assert.True(product.IsActivated);
        // Cache the modules and let a frame run before the restart: what is restored below can
        // come only from what was stored by then.
        saves.Cache();
        _game.Kit.Step();

        _game.Restart();
        var restored = new ScoreModule();
        var next = Saves(("score", restored), ("shop", new ShopModule()));
        // The new modules start empty and are filled by key, so they must be registered under the
        // same keys as before the restart.
        next.Restore();
        Assert.Equal(12, restored.Score);
        Assert.Equal(40, restored.BestScore);
        Assert.True(next.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY)!.IsActive("red-car"));
        Assert.Throws<NotImplementedException>(() => restored.GetPageIndex("x"));
    }

    [Fact]
    public void Push_sends_the_modules_compactly_and_without_routes_both_calls_are_refused()
    {
        var score = new ScoreModule();
        var saves = Saves(("score", score));
        score.Score = 12;
        score.BestScore = 40;
        _game.Settle(saves.Push());
        var form = Assert.Single(_game.Calls.FormsTo(Push));
        // The modules travel as JSON text in one form field, in order of registration. A shop with
        // nothing in it is still sent, as {}.
        Assert.Equal("{\"score\":{\"score\":12,\"bestScore\":40},\"shop_module\":{}}", form["user_data"]);

        _game.Restart();
        var noRoutes = PlayerSaves.Init([], null, null);
        // The refusal arrives as a rejected promise, not as an exception thrown by the call.
        Assert.Equal("No push route definied.", _game.Fail(noRoutes.Push()).Message);
        Assert.Equal("No pull route definied.", _game.Fail(noRoutes.Pull()).Message);
    }

    // Texts a player's save may hold: quotes, commas, braces, brackets, colons, non-ASCII letters, and texts
    // that read like numbers, booleans or null.
    private static readonly string[] Texts =
    [
        "say \"hi\"", "a,b", "{x}", "[y]", "k\":v", "a,\"b\":c", "Zoë Ångström ☃ 東京", "12", "True", "null", " padded ", "\\",
    ];

    [Fact]
    public void Push_and_pull_round_trip_every_module_and_text_and_a_pulled_unknown_key_changes_nothing()
    {
        var shop = new ShopModule();
        var score = new ScoreModule();
        var iap = new IAPModule { NoAds = true };
        var saves = Saves(("score", score), ("iap", iap), ("shop", shop));
        score.Score = 7;
        score.BestScore = 99;
        foreach (string text in Texts)
            shop.Unlock(text);
        shop.Activate(Texts[0]);
        // Taken before the push, this text is the expected value for both the second
        // installation's modules and the server's answer, key order included.
        string pushed = saves.ToJSON().ToString();
        _game.Settle(saves.Push());

        // The same account elsewhere: same session, empty modules, then a pull.
        _game.Kit.Step();
        _game.Restart();
        _game.StartSdk();
        // Restore is not called on these empty modules, so their values can come only from the
        // pull.
        var other = Saves(("score", new ScoreModule()), ("iap", new IAPModule()), ("shop", new ShopModule()));
        var answer = _game.Settle(other.Pull());
        Assert.Equal(pushed, other.ToJSON().ToString());
        Assert.Equal(Texts, other.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY)!.UnlockedElements);
        Assert.Equal(pushed, answer.Data!.ToString());
        // A pull also refreshes the cached copies, not just the modules in memory.
        Assert.Equal(other.GetModule<ScoreModule>("score")!.ToJSON().ToString(), DataCache.GetJSONObject("USER_DATA_score")!.ToString());

        // "nothing" matches no module, and "score" holds the number 5 where the module expects an
        // object. Both are passed over, so Score keeps its 7.
        other.Init(JsonValue.Parse("{\"nothing\":{\"score\":1},\"score\":5}"));
        Assert.Equal(7, other.GetModule<ScoreModule>("score")!.Score);
    }

    [Fact]
    public void The_forms_own_text_of_the_saves_loses_what_a_text_was()
    {
        // What the form's own text of an object would carry: strings without their quotes.
        var shop = new ShopModule();
        var saves = Saves(("shop", shop));
        foreach (string text in Texts)
            shop.Unlock(text);
        // Here user_data is added as a JSON object, not as text, so the form writes it through
        // Stringified, which drops the quotes around strings. PlayerSaves.Push avoids this by
        // sending finished JSON text.
        var stringified = JsonValue.NewObject().Accumulate("user_data", JsonValue.Parse(saves.ToJSON().ToString()));
        Assert.StartsWith("{\"shop_module\":{\"unlocked_elements\":[say \"hi\",a,b,", stringified["user_data"].Stringified);
        _game.Settle(Request.Post(Push, stringified));
        var back = _game.Settle(Request.Post(Pull, null)).Data!["shop_module"]["unlocked_elements"];

        // The server reads it back as best it can: quotes and letters survive, but a text with a comma is split
        // in two, a text in brackets becomes a list, and "12", "True" and "null" become a number, a boolean and null.
        Assert.NotEqual(Texts.Length, back.Count);
        Assert.Contains(back.Children, v => v.IsString && v.AsString == "say \"hi\"");
        Assert.Contains(back.Children, v => v.IsString && v.AsString == "Zoë Ångström ☃ 東京");
        Assert.Contains(back.Children, v => v.IsNumber && v.AsInt == 12);
        Assert.Contains(back.Children, v => v.IsBool);
        Assert.Contains(back.Children, v => v.IsArray);
        Assert.DoesNotContain(back.Children, v => v.IsString && v.AsString == "a,b");
    }
}
