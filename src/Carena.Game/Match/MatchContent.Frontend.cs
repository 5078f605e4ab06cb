/*
 * Reads the car catalogue and the front end's settings from two optional JSON files into this
 * object. ReadCatalogue and ReadFrontend both open their file through ReadJson, which logs the
 * reason and returns null when there is nothing to use, so the property concerned keeps the value
 * it had. ReadEntry checks one car and hands achievement cars on to ReadAchievement; both report a
 * refusal as the tail of a sentence that ReadCatalogue completes and logs. New lists are built
 * aside and assigned only when they are complete. The name limits are shared with the reading of
 * the bot names.
 */
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Services;

namespace Carena.Game;

public sealed partial class MatchContent
{
    /// <summary>Name of the car catalogue file.</summary>
    public const string CatalogueFile = "cars.json";

    /// <summary>Name of the front end's file (the loading screen's steps).</summary>
    public const string FrontendFile = "frontend.json";

    /// <summary>
    /// Highest rewardedCount a car may ask for; 0 and 21 are both refused, and the car is left out.
    /// </summary>
    private const int MaxRewardedCount = 20;

    /// <summary>The car catalogue in display order; entry 0 is the default car.</summary>
    public List<CatalogueEntry> Catalogue { get; set; } = FreeCatalogue();

    /// <summary>The game's website, opened from the settings panel ("" shows no link).</summary>
    public string WebsiteUrl { get; set; } = "";

    /// <summary>The loading screen's authored steps (the authoring rules are applied when the screen starts).</summary>
    public List<SplashScreenManager.LoadingStep> LoadingSteps { get; set; } = [];

    /// <summary>A catalogue of every look, all free: what is played when the catalogue file cannot be read.</summary>
    public static List<CatalogueEntry> FreeCatalogue()
    {
        // The style's name serves as both the car's name and its look, so every entry finds its
        // art again by Look.
        var list = new List<CatalogueEntry>(CarArt.Styles.Count);
        foreach (var s in CarArt.Styles)
            list.Add(new CatalogueEntry { Name = s.Name, Look = s.Name, Unlock = UnlockType.None });
        return list;
    }

    /// <summary>
    /// Returns a document whose root is an object, or null after logging why. The caller owns the
    /// document and must dispose it.
    /// </summary>
    private static JsonDocument? ReadJson(string path, string what, EngineLog? log)
    {
        if (!File.Exists(path))
        {
            // Both front-end files are optional: a content folder without them plays every car free and the built-in steps.
            log?.Info(what + ": '" + path + "' not found; the built-in values are used.");
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The callers look up properties on the root, which throws on anything but an object,
            // so an array or a bare value is turned away here.
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            // Nobody else receives this document, so its pooled memory is given back here.
            doc.Dispose();
            log?.Error(what + ": '" + path + "' is not a JSON object; the built-in values are used.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error(what + ": '" + path + "' cannot be read (" + e.Message + "); the built-in values are used.");
        }
        return null;
    }

    // Every entry is checked on its own: a bad one is skipped with the reason, the others stay.
    private void ReadCatalogue(string path, EngineLog? log)
    {
        using var doc = ReadJson(path, "Car catalogue", log);
        if (doc is null)
            return;
        if (!doc.RootElement.TryGetProperty("cars", out var cars) || cars.ValueKind != JsonValueKind.Array)
        {
            log?.Error("Car catalogue: '" + path + "' has no \"cars\" list; every car is free.");
            return;
        }
        var list = new List<CatalogueEntry>();
        // Names are compared exactly: "Pip" and "pip" count as two cars.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var car in cars.EnumerateArray())
        {
            // Counts from 1 and includes the refused entries, so the number in a message is the
            // car's place in the file.
            index++;
            string where = "car " + index + " of '" + path + "'";
            // The name is claimed only after the entry has passed its checks, so a bad car does
            // not block a later good one of the same name. When ReadEntry succeeds, problem is
            // null, which makes the log line below fall back to the repeated name.
            if (ReadEntry(car, out var entry, out string? problem) && names.Add(entry!.Name))
                list.Add(entry);
            else
                log?.Error("Car catalogue: " + where + (problem ?? " repeats the name '" + entry!.Name + "'") + "; it is left out.");
        }
        // An empty list would leave no entry 0 to be the default car, so the present catalogue
        // stays.
        if (list.Count == 0)
        {
            log?.Error("Car catalogue: '" + path + "' holds no usable car; every car is free.");
            return;
        }
        Catalogue = list;
    }

    /// <summary>
    /// Stops at the first problem found. On true, entry is set and problem is null; on false, entry
    /// is null and problem continues the text "car 3 of '...'", hence its leading space or "'s".
    /// </summary>
    private static bool ReadEntry(JsonElement car, out CatalogueEntry? entry, out string? problem)
    {
        entry = null;
        if (car.ValueKind != JsonValueKind.Object)
        {
            problem = " is not an object";
            return false;
        }
        string name = Text(car, "name").Trim();
        string look = Text(car, "look");
        // A car named after its look may leave the look out. The name has been trimmed by now,
        // while a look that is given is taken exactly as written.
        if (look.Length == 0)
            look = name;
        // A missing name, or one that is not a string, arrives here as "" and is refused by the
        // same test.
        if (name.Length == 0 || name.Length > MaxNameLength || HasControl(name))
        {
            problem = " needs a name of 1 to " + MaxNameLength + " characters";
            return false;
        }
        if (CarArt.Find(look) is null)
        {
            problem = " wears the look '" + look + "', which is not a car of the art";
            return false;
        }
        // Stays null when the file gives no colour, which keeps "no colour given" apart from any
        // real colour.
        Color? color = null;
        string hex = Text(car, "color");
        if (hex.Length > 0)
        {
            if (!TryColor(hex, out var c))
            {
                problem = " has the colour '" + hex + "', which is not #RRGGBB";
                return false;
            }
            color = c;
        }
        string typeText = Text(car, "unlock");
        if (typeText.Length == 0)
            typeText = nameof(UnlockType.None);
        // TryParse also accepts digits, so "999" would parse as an enum value; IsDefined refuses
        // it unless a member has that number.
        if (!Enum.TryParse<UnlockType>(typeText, ignoreCase: false, out var type) || !Enum.IsDefined(type))
        {
            problem = " has the unlock type '" + typeText + "', which is not one of " + string.Join(", ", Enum.GetNames<UnlockType>());
            return false;
        }
        string url = Text(car, "url");
        if (type == UnlockType.URL && !UrlPolicy.IsAllowed(url))
        {
            problem = " opens '" + url + "', which is not an http or https address";
            return false;
        }
        // An absent rewardedCount means 1. When present it must be a JSON whole number: "3" in
        // quotes and 2.5 are both refused. The kind is tested first because TryGetInt32 throws on
        // a value that is not a number.
        int rewarded = 1;
        if (car.TryGetProperty("rewardedCount", out var r) &&
            (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out rewarded) || rewarded < 1 || rewarded > MaxRewardedCount))
        {
            problem = " needs a rewardedCount from 1 to " + MaxRewardedCount;
            return false;
        }
        string bundle = Text(car, "premiumBundleId");
        // The "or" belongs to the type pattern, so the empty bundle test applies to both premium
        // types.
        if (type is UnlockType.Premium or UnlockType.PremiumPack && bundle.Length == 0)
        {
            problem = " is a premium car without a premiumBundleId";
            return false;
        }
        Achievement? achievement = null;
        // Only achievement cars have their "achievement" object read; on another type it is
        // ignored and the entry's Achievement stays null.
        if (type == UnlockType.Achievement && !ReadAchievement(car, out achievement, out problem))
            return false;
        entry = new CatalogueEntry
        {
            Name = name,
            Look = look,
            BodyColor = color,
            Unlock = type,
            Url = url,
            RewardedCount = rewarded,
            Achievement = achievement,
            PremiumBundleId = bundle,
        };
        problem = null;
        return true;
    }

    /// <summary>
    /// A Once achievement needs a key, and every other type needs a category and may give an
    /// amount. Problems start with "'s" because they follow the car's place in the message.
    /// </summary>
    private static bool ReadAchievement(JsonElement car, out Achievement? achievement, out string? problem)
    {
        achievement = null;
        if (!car.TryGetProperty("achievement", out var a) || a.ValueKind != JsonValueKind.Object)
        {
            problem = " is an achievement car without an \"achievement\"";
            return false;
        }
        if (!Enum.TryParse<AchievementType>(Text(a, "type"), false, out var type) || !Enum.IsDefined(type))
        {
            problem = "'s achievement needs a type: " + string.Join(", ", Enum.GetNames<AchievementType>());
            return false;
        }
        var result = new Achievement { type = type };
        if (type == AchievementType.Once)
        {
            // None is a defined member and would pass the other two tests, so it is refused by
            // name.
            if (!Enum.TryParse<OneTimeAchievementKey>(Text(a, "key"), false, out var key) || key == OneTimeAchievementKey.None ||
                !Enum.IsDefined(key))
            {
                problem = "'s one-time achievement needs a key: FirstPlace or FirstGame";
                return false;
            }
            result.oneTimeAchievementKey = key;
        }
        else
        {
            if (!Enum.TryParse<AchievementCategory>(Text(a, "category"), false, out var category) || !Enum.IsDefined(category))
            {
                problem = "'s achievement needs a category: " + string.Join(", ", Enum.GetNames<AchievementCategory>());
                return false;
            }
            result.category = category;
            // The amount is optional: when it is missing or not a whole number, result keeps the
            // amount it was created with and nothing is logged.
            if (a.TryGetProperty("amount", out var amount) && amount.ValueKind == JsonValueKind.Number &&
                amount.TryGetInt32(out int n))
                result.amount = n;
        }
        // The entry receives what Validate returns, so any rule on the amount has to be applied
        // there.
        achievement = result.Validate();
        problem = null;
        return true;
    }

    /// <summary>
    /// The website and the loading steps are judged separately: a refused address is logged and the
    /// steps are still read.
    /// </summary>
    private void ReadFrontend(string path, EngineLog? log)
    {
        using var doc = ReadJson(path, "Front end", log);
        if (doc is null)
            return;
        string site = Text(doc.RootElement, "websiteUrl");
        if (site.Length > 0 && UrlPolicy.IsAllowed(site))
            WebsiteUrl = site;
        else if (site.Length > 0)
            log?.Error("Front end: the websiteUrl '" + site + "' of '" + path + "' is not an http or https address; no link is shown.");
        // A file without a "loading" list is accepted silently, and LoadingSteps stays as it was.
        if (!doc.RootElement.TryGetProperty("loading", out var loading) || loading.ValueKind != JsonValueKind.Array)
            return;
        var steps = new List<SplashScreenManager.LoadingStep>();
        foreach (var s in loading.EnumerateArray())
        {
            // The object test must come first, since Number looks up properties. The bounds are
            // inclusive: a wait of 0 and a total of 1 both pass.
            if (s.ValueKind != JsonValueKind.Object || !Number(s, "waitingTime", out float wait) ||
                !Number(s, "duration", out float duration) || !Number(s, "totalPercentage", out float total) ||
                wait < 0f || duration < 0f || total < 0f || total > 1f)
            {
                log?.Error("Front end: a loading step of '" + path + "' needs waitingTime and duration of 0 or more and " +
                           "a totalPercentage from 0 to 1; the built-in steps are used.");
                // One bad step drops the whole list, unlike the catalogue, where only the bad car
                // goes: the steps form one sequence.
                return;
            }
            steps.Add(new SplashScreenManager.LoadingStep { waitingTime = wait, duration = duration, totalPercentage = total });
        }
        LoadingSteps = steps;
    }

    /// <summary>
    /// False when the property is missing, is not a number or is not finite; value is then 0 and
    /// must not be used.
    /// </summary>
    private static bool Number(JsonElement o, string name, out float value)
    {
        value = 0f;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) ||
            !double.IsFinite(d))
            return false;
        value = (float)d;
        return true;
    }

    /// <summary>
    /// A missing property and one of another kind both read as "", so callers need a single test
    /// for "not given".
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Accepts exactly seven characters, "#" and six hex digits in either case; "#fff" and "FF8800"
    /// are refused. FromHex is reached only with text of that form.
    /// </summary>
    private static bool TryColor(string hex, out Color color)
    {
        color = default;
        if (hex.Length != 7 || hex[0] != '#')
            return false;
        for (int i = 1; i < 7; i++)
            if (!Uri.IsHexDigit(hex[i]))
                return false;
        color = Color.FromHex(hex);
        return true;
    }
}
