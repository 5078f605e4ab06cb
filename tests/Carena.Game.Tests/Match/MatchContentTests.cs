/*
 * Loads match content from a folder and checks which values come out when the tuning and names
 * files are shipped, partial, invalid, damaged or missing. LoadWith writes the given texts into a
 * temporary content folder and calls MatchContent.Load, whose warnings and errors reach _lines
 * through Sink. Two baselines must be kept apart: a setting left out of a readable file takes the
 * record's own default, as in new PlayersVars(), while a refused value or an unreadable file takes
 * the one in MatchContent.Default.
 */
using Carena.Engine.Hosting;

namespace Carena.Game.Tests.Match;

public sealed class MatchContentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-content-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<string> _lines = [];

    /// <summary>
    /// The game folder must exist before LoadWith writes into it, and the sink must be attached
    /// before Load runs, or its messages would be missed.
    /// </summary>
    public MatchContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "game"));
        _log.AddSink(new Sink(_lines));
    }

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Null leaves that file unwritten, so Load finds it missing and logs a line for it. Tests that
    /// expect one line about the tuning therefore pass a names file as well.
    /// </summary>
    private MatchContent LoadWith(string? tuning, string? names = null)
    {
        if (tuning is not null)
            File.WriteAllText(Path.Combine(_folder, "game", MatchContent.TuningFile), tuning);
        if (names is not null)
            File.WriteAllText(Path.Combine(_folder, "game", MatchContent.NamesFile), names);
        return MatchContent.Load(_folder, _log);
    }

    [Fact]
    public void The_shipped_files_hold_the_played_values_and_enough_distinct_names()
    {
        string shipped = Path.Combine(RepoRoot(), "content");
        var content = MatchContent.Load(shipped, _log);
        var played = MatchContent.Default;

        // The shipped files must load without a single warning.
        Assert.Empty(_lines);
        // Every number the file sets is the built-in played value, so a missing file plays the same match.
        foreach (var (section, shippedRecord, builtInRecord) in new (string, object, object)[]
                 {
                     ("arena", content, played), ("players", content.PlayerVars, played.PlayerVars),
                     ("bots", content.BotVars, played.BotVars), ("game", content.GameVars, played.GameVars),
                 })
        {
            // Reflection compares the public float and int members, so a number added to one of
            // these records is covered without a change here. Values of other types, such as the
            // names, need their own asserts.
            var type = shippedRecord.GetType();
            foreach (var f in type.GetFields().Where(f => f.FieldType == typeof(float) || f.FieldType == typeof(int)))
                Assert.True(Equals(f.GetValue(builtInRecord), f.GetValue(shippedRecord)), $"{section}.{f.Name}");
            foreach (var p in type.GetProperties().Where(p => p.PropertyType == typeof(float) || p.PropertyType == typeof(int)))
                Assert.True(Equals(p.GetValue(builtInRecord), p.GetValue(shippedRecord)), $"{section}.{p.Name}");
        }
        Assert.True(content.BotVars.botNames.Count >= 40);
        // A set drops duplicates, so equal counts mean that no name occurs twice.
        Assert.Equal(content.BotVars.botNames.Count, new HashSet<string>(content.BotVars.botNames).Count);
    }

    [Fact]
    public void A_file_overrides_what_it_names_and_keeps_the_rest()
    {
        // The names text holds a comment, a blank line, a name with spaces around it and a
        // repeated one. Two names come out, trimmed and in order of first appearance.
        var content = LoadWith("""{ "players": { "speed": 9.5, "maxFoodSpawnOnDeath": 12 }, "arena": { "mapBounds": 80 } }""",
            "# comment\n\nZed\n  Ygg  \nZed\n");

        Assert.Equal(9.5f, content.PlayerVars.speed);
        Assert.Equal(12, content.PlayerVars.maxFoodSpawnOnDeath);
        Assert.Equal(80f, content.MapBounds);
        Assert.Equal(new PlayersVars().boostSpeed, content.PlayerVars.boostSpeed);
        Assert.Equal(["Zed", "Ygg"], content.BotVars.botNames);
        Assert.Empty(_lines);
    }

    /// <summary>
    /// Each row holds one bad value: a wrong type, a sign or zero that is not allowed, a chance
    /// above 1, a fraction where a whole number is needed. A float ends near 3.4028e38, so 3.5e38
    /// lies just beyond it; its smallest positive value is about 1.4e-45, so 1e-50 becomes 0 and is
    /// refused like a plain zero.
    /// </summary>
    [Theory]
    [InlineData("""{ "players": { "speed": "fast" } }""", "players.speed")]
    [InlineData("""{ "players": { "speed": -3 } }""", "players.speed")]
    [InlineData("""{ "players": { "cameraStartZoom": 0 } }""", "players.cameraStartZoom")]
    [InlineData("""{ "arena": { "mapBounds": 0 } }""", "arena.mapBounds")]
    [InlineData("""{ "bots": { "hardBotsChance": 1.5 } }""", "bots.hardBotsChance")]
    [InlineData("""{ "arena": { "minPlayers": 2.5 } }""", "arena.minPlayers")]
    // Numbers a double holds but a float does not: infinite or zero in single precision.
    [InlineData("""{ "arena": { "mapBounds": 1e39 } }""", "arena.mapBounds")]
    [InlineData("""{ "arena": { "mapBounds": 3.5e38 } }""", "arena.mapBounds")]
    [InlineData("""{ "arena": { "mapBounds": 1e308 } }""", "arena.mapBounds")]
    [InlineData("""{ "arena": { "mapBounds": 1e-50 } }""", "arena.mapBounds")]
    [InlineData("""{ "players": { "speed": 1e39 } }""", "players.speed")]
    public void A_bad_value_plays_the_built_in_value_and_the_message_names_the_file(string tuning, string setting)
    {
        var content = LoadWith(tuning, "Solo\n");

        Assert.Single(_lines);
        Assert.Contains(setting, _lines[0]);
        Assert.Contains(Path.Combine(_folder, "game", MatchContent.TuningFile), _lines[0]);
        Assert.Equal(Setting(MatchContent.Default, setting), Setting(content, setting));
        // Formatted with the invariant culture, so the expected text has a decimal point on a
        // machine that writes a comma.
        Assert.Contains("the built-in value " + Setting(MatchContent.Default, setting).ToString(System.Globalization.CultureInfo.InvariantCulture), _lines[0]);
        // What the file leaves out keeps the records' own defaults.
        Assert.Equal(new PlayersVars().boostSpeed, content.PlayerVars.boostSpeed);
    }

    /// <summary>
    /// The maximum is exclusive, so 6 and 6 hold no bots, just as the reversed 8 and 3 do. Both
    /// numbers are replaced together: keeping one of them could pair it with a built-in value that
    /// does not fit.
    /// </summary>
    [Theory]
    [InlineData(8, 3)]
    [InlineData(6, 6)]
    [InlineData(0, 500)]
    public void A_bot_range_that_holds_no_bots_plays_the_built_in_pair_named_as_in_the_file(int min, int max)
    {
        // With two dollar signs only doubled braces are filled in; the single ones are the JSON's
        // own.
        var content = LoadWith($$"""{ "arena": { "minPlayers": {{min}}, "maxPlayers": {{max}} } }""", "Solo\n");

        var line = Assert.Single(_lines);
        Assert.Contains($"'arena.minPlayers' {min} and 'arena.maxPlayers' {max}", line);
        Assert.Contains(Path.Combine(_folder, "game", MatchContent.TuningFile), line);
        // bot_min is the remote settings' key for the same count; the message has to use the name
        // found in this file.
        Assert.DoesNotContain("bot_min", line);
        Assert.Equal((MatchContent.Default.MinPlayers, MatchContent.Default.MaxPlayers), (content.MinPlayers, content.MaxPlayers));
    }

    /// <summary>
    /// Reads a value by the name used in the file and in the messages, with minPlayers widened to
    /// float. An unlisted name throws, so a new row above needs its arm here.
    /// </summary>
    private static float Setting(MatchContent c, string setting) => setting switch
    {
        "players.speed" => c.PlayerVars.speed,
        "players.cameraStartZoom" => c.PlayerVars.cameraStartZoom,
        "arena.mapBounds" => c.MapBounds,
        "bots.hardBotsChance" => c.BotVars.hardBotsChance,
        "arena.minPlayers" => c.MinPlayers,
        _ => throw new ArgumentOutOfRangeException(nameof(setting)),
    };

    [Theory]
    [InlineData("""{ "players": { "nitro": 3 } }""", "players.nitro", false)]
    [InlineData("""{ "players": { "speed": 7, """, "cannot be read", true)]
    [InlineData("""[1, 2]""", "not a JSON object", true)]
    public void An_unknown_setting_is_skipped_and_a_damaged_file_plays_the_built_in_values(string tuning,
        string mention, bool damaged)
    {
        var content = LoadWith(tuning, "Solo\n");
        // Unreadable text or an array instead of an object puts the whole file aside, so Default
        // applies. An unknown key costs only itself, and the rest counts as left out.
        var played = damaged ? MatchContent.Default : new MatchContent();

        Assert.Single(_lines);
        Assert.Contains(mention, _lines[0]);
        Assert.Contains(Path.Combine(_folder, "game", MatchContent.TuningFile), _lines[0]);
        Assert.Equal(played.PlayerVars.speed, content.PlayerVars.speed);
        Assert.Equal(played.MapBounds, content.MapBounds);
        Assert.Equal(played.BotVars.hardBotsChance, content.BotVars.hardBotsChance);
        Assert.Equal(played.MinPlayers, content.MinPlayers);
    }

    [Fact]
    public void Missing_files_and_a_names_file_without_names_keep_the_built_in_values()
    {
        var missing = LoadWith(null);
        Assert.Equal(MatchContent.BuiltInNames, missing.BotVars.botNames);
        // One line for each of the two missing files.
        Assert.Equal(2, _lines.Count);

        // The sink keeps adding to the same list, so the first load's lines must go before the
        // second is counted.
        _lines.Clear();
        var empty = LoadWith("{}", "# nothing\n\n");
        Assert.Equal(MatchContent.BuiltInNames, empty.BotVars.botNames);
        // An empty object is a valid tuning file and logs nothing; the one line is about the names
        // file, which holds only a comment and blanks.
        Assert.Single(_lines);
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries to the first one holding Carena.slnx. Above
        // the drive's root Parent is null, which ends the loop and throws below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Carena.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Lower levels are dropped, so a harmless message does not upset the tests that count
            // lines or expect none.
            if (level is LogLevel.Error or LogLevel.Warning)
                lines.Add(message);
        }
    }
}
