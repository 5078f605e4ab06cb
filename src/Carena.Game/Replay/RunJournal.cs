using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin;

namespace Carena.Game;

/// <summary>The journal of everything from outside that reaches a world: each frame's real time and the input fed
/// before it (keys, pointer, gamepad, on-screen buttons, typed text, the screen's size), from the world's creation
/// on. At the end of every run it makes that run's record (<see cref="RunRecorded"/>).</summary>
/// <remarks>
/// <para>The host tells the journal of each frame just before it runs it (<see cref="Frame"/>), after the frame's
/// input was fed. What the world started from (its seed, the stored settings, the content, the build) goes into
/// each record's header, so a verifier builds the same world and feeds it the same frames.</para>
/// <para>One per world: <see cref="Start"/> installs it once the world is built and before the scene is.</para>
/// </remarks>
public sealed class RunJournal
{
    private readonly World _world;
    private readonly FrameCodec.Writer _frames;
    private readonly byte[] _input;
    private readonly List<StoredEntry> _settings;
    private readonly string _contentHash;
    private readonly int? _abTestSeed;
    private readonly string _language;
    private readonly int _seed;
    private readonly AnswerLog? _answers;
    private int _runs;
    private float _played;

    private RunJournal(World world, string contentFolder)
    {
        _world = world;
        var input = InputState.Of(world);
        _input = new byte[input.RawSize];
        _frames = new FrameCodec.Writer(_input.Length);
        _settings = world.Services.Find<IStoredSettings>() is { } store ? StoredEntry.Of(store) : [];
        _contentHash = ReplayBuild.ContentHash(contentFolder);
        // The seed the world was made with: a ticket seeds its random numbers again later.
        _seed = world.Random.Seed;
        var kit = KorrinKit.Of(world).Options;
        _abTestSeed = kit.ABTestSeed;
        _language = kit.SystemLanguage();
        if (!kit.Offline)
        {
            _answers = AnswerLog.Recording(world);
            world.Services.Set<Korrin.Tools.NET.IAnswerJournal>(_answers);
        }
    }

    /// <summary>Raised at the end of each run with its record (the journal up to that frame).</summary>
    public event Action<RunRecord>? RunRecorded;

    /// <summary>The server's ticket the world is seeded from, or null (offline, or not in yet).</summary>
    public string? Ticket { get; private set; }

    /// <summary>The seed of <see cref="Ticket"/>, or null.</summary>
    public int? TicketSeed { get; private set; }

    /// <summary>True once the world asked the server for a ticket.</summary>
    public bool TicketAsked { get; private set; }

    /// <summary>True while the asked ticket has not come (nor failed).</summary>
    public bool TicketPending { get; private set; }

    /// <summary>Frames journaled so far.</summary>
    public int FrameCount => _frames.Count;

    /// <summary>Records kept in memory: the latest ones (each holds the journal up to its run, so all of a long session's would not fit).</summary>
    public const int KeptRecords = 8;

    /// <summary>The latest records made (at most <see cref="KeptRecords"/>), in run order.</summary>
    public List<RunRecord> Records { get; } = [];

    /// <summary>How many records were made in all.</summary>
    public int RecordCount => _runs;

    /// <summary>The journal of a world, or null when it keeps none.</summary>
    public static RunJournal? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<RunJournal>();
    }

    /// <summary>Starts a world's journal: after <see cref="WorldBuilder.Build"/>, before the scene is built.</summary>
    /// <exception cref="InvalidOperationException">The world keeps a journal already, or was not built.</exception>
    public static RunJournal Start(World world, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (WorldBuilder.ProfileOf(world) is null)
            throw new InvalidOperationException("A journal starts in a built world (WorldBuilder.Build first).");
        if (world.Services.Find<RunJournal>() is not null)
            throw new InvalidOperationException("This world keeps a journal already.");
        var journal = new RunJournal(world, contentFolder);
        world.Services.Set(journal);
        return journal;
    }

    /// <summary>Listens for the ends of the match's runs (once the scene is built); online, asks the server for the
    /// session's ticket (<see cref="RankedTicket"/>).</summary>
    public void Attach(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.GetComponent<SaveManager>() is { } save)
            save.RunSaved += RunEnded;
        if (_answers is null)
            return;
        TicketAsked = TicketPending = true;
        RankedTicket.Ask(_world, ticket =>
        {
            Ticket = ticket.Id;
            TicketSeed = ticket.Seed;
            TicketPending = false;
        }, () => TicketPending = false);
    }

    /// <summary>Journals the frame about to run: its real time and the input as fed.</summary>
    public void Frame(double realDelta)
    {
        var input = InputState.Of(_world);
        input.WriteRaw(_input);
        var screen = _world.Services.Find<IScreen>();
        _frames.Add(realDelta, _input, input.TypedText, screen?.Width ?? 0, screen?.Height ?? 0);
    }

    private void RunEnded(SessionStats stats)
    {
        _played += stats.timePlayed;
        var record = new RunRecord
        {
            BuildId = ReplayBuild.Id,
            ContentHash = _contentHash,
            Seed = _seed,
            AbTestSeed = _abTestSeed,
            RunNumber = ++_runs,
            Ticket = Ticket,
            TicketSeed = TicketSeed,
            TicketAsked = TicketAsked,
            PlatformLayers = WorldBuilder.ProfileOf(_world)?.Layers is not null,
            AdsFail = WorldBuilder.ProfileOf(_world)?.Layers is { FailsAds: true },
            Online = _answers is not null,
            Language = _language,
            Answers = _answers is null ? [] : [.. _answers.Answers],
            Settings = _settings,
            ClaimedScore = stats.score,
            ClaimedKills = stats.killed,
            ClaimedTime = stats.timePlayed,
            SessionPlayTime = _played,
            SessionSeconds = _frames.Seconds,
            FrameCount = _frames.Count,
            InputSize = _input.Length,
            Frames = _frames.ToArray(),
        };
        Records.Add(record);
        if (Records.Count > KeptRecords)
            Records.RemoveAt(0);
        RunRecorded?.Invoke(record);
    }
}
