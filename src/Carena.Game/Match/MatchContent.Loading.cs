/*
 * Builds the match content from a folder: first the tuning file, then the bot names, the car
 * catalogue and the front end's file. Load runs these steps on one MatchContent, and a step that
 * fails logs its reason and leaves usable values in place. Tuning goes through reflection: Section
 * picks the object for a JSON section, and Apply finds the member named by each entry, checks the
 * number and sets it. CheckBotRange then judges the two bot limits as a pair.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Game;

public sealed partial class MatchContent
{
    /// <summary>Name of the tuning file.</summary>
    public const string TuningFile = "match.json";

    /// <summary>Name of the bot names file.</summary>
    public const string NamesFile = "bot-names.txt";

    /// <summary>
    /// Longest name accepted, counted after trimming; it holds for bot names and for the names of
    /// catalogue cars.
    /// </summary>
    private const int MaxNameLength = 24;

    /// <summary>
    /// Settings for which zero is refused as well as negative numbers. Any other setting may be 0.
    /// </summary>
    private static readonly HashSet<string> MustBePositive = new(StringComparer.Ordinal)
    {
        "mapBounds", "nbOfZonesPerLine", "maxSizeScore", "bigFoodScore", "foodScale", "bigFoodScale",
        "maxDriftAngle", "boostDuration", "bounceDuration", "bounceAccelerationDuration", "cameraStartZoom",
        "cameraMaxZoom", "scoreboardRefreshDelay", "cameraCycleDelay", "speedFactor",
    };

    /// <summary>Reads the data files: what the tuning file leaves out keeps the records' own default, a bad value
    /// keeps the built-in played value; a missing or damaged tuning file plays the built-in values instead.</summary>
    /// <remarks>Every message names the file actually read, with its full path.</remarks>
    /// <param name="contentFolder">The content folder (holding "game/") or its "game" folder itself.</param>
    /// <param name="log">Where problems are reported (the current world's log when null).</param>
    public static MatchContent Load(string contentFolder, EngineLog? log = null)
    {
        // There may be no current world either, so log can still be null and every use of it is
        // conditional.
        log ??= World.CurrentOrNull?.Log;
        // The full path is taken before anything is read, so that messages show it even when a
        // relative folder was given.
        string folder = Path.Combine(Path.GetFullPath(contentFolder), "game");
        if (!Directory.Exists(folder))
            folder = Path.GetFullPath(contentFolder);
        var content = new MatchContent();
        // A new MatchContent holds the members' own defaults, not the played values: its MapBounds
        // is 150 where Default has 90. Without a usable tuning file the whole object is therefore
        // swapped for Default.
        if (!content.ReadTuning(Path.Combine(folder, TuningFile), log))
            content = Default;
        if (content.BotVars.botNames.Count == 0)
            content.BotVars.botNames = [.. BuiltInNames];
        // These three must follow the tuning, since the swap to Default would throw away what they
        // had stored. ReadNames also relies on the built-in names being in place already, because
        // on failure it leaves the list alone.
        content.ReadNames(Path.Combine(folder, NamesFile), log);
        content.ReadCatalogue(Path.Combine(folder, CatalogueFile), log);
        content.ReadFrontend(Path.Combine(folder, FrontendFile), log);
        return content;
    }

    // False when the file is missing or cannot be read as a JSON object: nothing of it was applied.
    private bool ReadTuning(string path, EngineLog? log)
    {
        if (!File.Exists(path))
        {
            log?.Warning("Match tuning: '" + path + "' not found; the built-in values are played.");
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error("Match tuning: '" + path + "' cannot be read (" + e.Message + "); the built-in values are played.");
            return false;
        }
        // One set of played values serves as the fallback for every entry and for the bot range.
        var played = Default;
        using (doc)
        {
            // Tested before the walk below, which throws on a root that is not an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Error("Match tuning: '" + path + "' is not a JSON object; the built-in values are played.");
                return false;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                object? target = Section(this, section.Name);
                if (target is null || section.Value.ValueKind != JsonValueKind.Object)
                {
                    log?.Warning("Match tuning: section '" + section.Name + "' is not known and was skipped.");
                    continue;
                }
                // The same section name picks the matching object among the played values; it was
                // found for this content, so it cannot be null here. Entries are applied in file
                // order, so the last of two entries with the same name decides.
                foreach (var entry in section.Value.EnumerateObject())
                    Apply(target, Section(played, section.Name)!, path, section.Name, entry, log);
            }
        }
        // Runs after all sections, because each limit can be valid alone while the pair is not.
        CheckBotRange(played, path, log);
        return true;
    }

    // The bots at start are minPlayers to maxPlayers - 1: a range that holds none, or more than a room takes,
    // plays the built-in pair, reported under the file's own names.
    private void CheckBotRange(MatchContent played, string path, EngineLog? log)
    {
        // With 7 and 12, 7 to 11 bots start. With 8 and 8 the range is empty, and the pair is
        // refused.
        if (MaxPlayers > MinPlayers && MaxPlayers - 1 <= MatchLiveOps.MaxBots)
            return;
        log?.Error(string.Create(CultureInfo.InvariantCulture,
            $"Match tuning: 'arena.minPlayers' {MinPlayers} and 'arena.maxPlayers' {MaxPlayers} in '{path}' are not a range " +
            $"of bots (minPlayers below maxPlayers, at most {MatchLiveOps.MaxBots + 1}); the built-in values " +
            $"{played.MinPlayers} and {played.MaxPlayers} are played."));
        // Both are replaced together: a minPlayers of 20 from the file beside the built-in maximum
        // of 12 would again be no range.
        MinPlayers = played.MinPlayers;
        MaxPlayers = played.MaxPlayers;
    }

    /// <summary>
    /// The arena's settings are properties of the content itself, while the other sections are
    /// records with fields; Apply tells the two apart by the target's type.
    /// </summary>
    private static object? Section(MatchContent content, string name) => name switch
    {
        "arena" => content,
        "players" => content.PlayerVars,
        "bots" => content.BotVars,
        "game" => content.GameVars,
        _ => null,
    };

    // A bad value is replaced by the played value of the same setting, so a typo never plays an unplayable default.
    private static void Apply(object target, object played, string path, string section, JsonProperty entry,
        EngineLog? log)
    {
        string where = "'" + section + "." + entry.Name + "' in '" + path + "'";
        var type = target.GetType();
        Type? valueType;
        Action<object>? set;
        Func<object?>? builtIn;
        if (target is MatchContent)
        {
            // Case is ignored because the file writes "mapBounds" for the property MapBounds. The
            // records' fields are looked up by their exact name.
            var prop = type.GetProperty(entry.Name,
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            valueType = prop?.PropertyType;
            set = prop is null ? null : v => prop.SetValue(target, v);
            builtIn = prop is null ? null : () => prop.GetValue(played);
        }
        else
        {
            var field = type.GetField(entry.Name, BindingFlags.Public | BindingFlags.Instance);
            valueType = field?.FieldType;
            set = field is null ? null : v => field.SetValue(target, v);
            builtIn = field is null ? null : () => field.GetValue(played);
        }
        // Only float and int members count as settings, so an arena entry such as "catalogue" or
        // "websiteUrl" finds a property but is still skipped.
        if (set is null || builtIn is null || (valueType != typeof(float) && valueType != typeof(int)))
        {
            log?.Warning("Match tuning: " + where + " is not a setting and was skipped.");
            return;
        }
        string problem;
        // A float setting is judged as the game will hold it: 1e39 is infinite and 1e-50 zero in single precision.
        double number = 0;
        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetDouble(out double given) ||
            !double.IsFinite(given))
        {
            problem = " must be a number";
        }
        else if (valueType == typeof(float) && (!float.IsFinite((float)given) || ((float)given == 0f && given != 0)))
        {
            problem = " = " + given.ToString(CultureInfo.InvariantCulture) + " is out of range";
        }
        else if ((number = given) < 0 || (MustBePositive.Contains(entry.Name) && number <= 0) ||
                 (IsShare(entry.Name) && number > 1))
        {
            // Refuses -1 for any setting, 0 for foodScale and 1.5 for bigFoodChance. The condition
            // also assigns number, which the branches after it read.
            problem = " = " + number.ToString(CultureInfo.InvariantCulture) + " is out of range";
        }
        else if (valueType == typeof(int) && (number != Math.Floor(number) || number > int.MaxValue))
        {
            // 7.5 differs from its floor of 7, and 3000000000 is above the largest int; both are
            // refused rather than cut to fit.
            problem = " must be a whole number";
        }
        else
        {
            set(valueType == typeof(int) ? (object)(int)number : (float)number);
            // The object cast in the call above matters: without it the conditional would widen
            // the int to float, and a boxed float cannot be set on an int member.
            return;
        }
        // Leaving the member alone would not do: it still holds its own default, such as 150 for
        // MapBounds, where 90 is played.
        object kept = builtIn()!;
        set(kept);
        log?.Error("Match tuning: " + where + problem + "; the built-in value " +
                   Convert.ToString(kept, CultureInfo.InvariantCulture) + " is played.");
    }

    /// <summary>
    /// Recognises settings limited to 0 to 1 by their names, so a new one called "...Chance" or
    /// "percentage..." gets that limit without further work.
    /// </summary>
    private static bool IsShare(string name) =>
        name.EndsWith("Chance", StringComparison.Ordinal) || name.StartsWith("percentage", StringComparison.Ordinal) ||
        name == "invincibilityAlpha";

    /// <summary>
    /// Replaces the bot names only when the file yields at least one usable name; on every other
    /// path the present list stays.
    /// </summary>
    private void ReadNames(string path, EngineLog? log)
    {
        if (!File.Exists(path))
        {
            log?.Warning("Bot names: '" + path + "' not found; the built-in names are used.");
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error("Bot names: '" + path + "' cannot be read (" + e.Message + "); the built-in names are used.");
            return;
        }
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int skipped = 0;
        foreach (var raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            // Too long means more than 24 characters after trimming. Such lines are counted and
            // reported once, in a single warning after the loop.
            if (line.Length > MaxNameLength || HasControl(line))
            {
                skipped++;
                continue;
            }
            // A repeated name is dropped without being counted; the first one keeps its place in
            // the order.
            if (seen.Add(line))
                names.Add(line);
        }
        if (skipped > 0)
            log?.Warning("Bot names: " + skipped + " line(s) of '" + path + "' were too long or held control characters.");
        if (names.Count == 0)
        {
            log?.Error("Bot names: '" + path + "' holds no name; the built-in names are used.");
            return;
        }
        BotVars.botNames = names;
    }

    /// <summary>
    /// Also true for a tab inside a name; tabs at the ends are gone by then, since both callers
    /// trim first.
    /// </summary>
    private static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c))
                return true;
        return false;
    }
}
