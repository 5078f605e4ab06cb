/*
 * Checks a run's record by playing its journal through a fresh world and comparing how the
 * numbered run ends. The constructor loads the content and its hash once for all replays.
 * Verifying bytes parses them first; verifying a record then compares build, content and session
 * length, and only afterwards lets Play build the world and feed it frames. Within Play, a handler
 * on the save manager captures the run's end while the frame loop advances, and the checks after
 * the loop turn that capture into a verdict.
 */
using System.Diagnostics;
using System.Globalization;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Game;

/// <summary>A verifier: plays records again headless, in a world built as the recorded one was, fed the recorded
/// frames, and compares the run's end with the claim.</summary>
/// <remarks>
/// <para>Everything a record could make expensive is bounded before or while it plays: its size and length are
/// checked against <see cref="RecordLimits"/> when it is read, its session against its claim before the first frame,
/// and the physics steps as they run. Nothing in a record names a file: the verifier reads only its own content folder.</para>
/// <para>One verifier may replay records on several threads at once: each replay is a world of its own.</para>
/// </remarks>
public sealed class RunReplay
{
    private readonly string _contentFolder;
    /// <summary>
    /// Shared by all replays of this verifier, so each scene is built from a copy.
    /// </summary>
    private readonly MatchContent _content;
    private readonly string _contentHash;
    private readonly RecordLimits _limits;

    /// <summary>A verifier of this build over a content folder.</summary>
    public RunReplay(string contentFolder, RecordLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        _contentFolder = Path.GetFullPath(contentFolder);
        _content = MatchContent.Load(_contentFolder, new EngineLog());
        // Taken once, so later changes to the folder do not alter which records are accepted.
        _contentHash = ReplayBuild.ContentHash(_contentFolder);
        _limits = limits ?? RecordLimits.Default;
    }

    /// <summary>The build id this verifier accepts (its own).</summary>
    public static string BuildId => ReplayBuild.Id;

    /// <summary>Reads and replays a record's bytes.</summary>
    public ReplayResult Verify(ReadOnlySpan<byte> bytes)
    {
        RunRecord record;
        try
        {
            record = RunRecord.FromBytes(bytes, _limits);
        }
        catch (RecordException e)
        {
            return Refused(null, e.Message, e.Fault);
        }
        return Verify(record);
    }

    /// <summary>Replays a record.</summary>
    public ReplayResult Verify(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.BuildId != ReplayBuild.Id)
            return Refused(record, $"The record was played by build {record.BuildId}; this verifier replays build {ReplayBuild.Id}.", RecordFault.OtherBuild);
        if (record.ContentHash != _contentHash)
            return Refused(record, $"The record was played on content {record.ContentHash}; this verifier has content {_contentHash}.", RecordFault.OtherBuild);
        // The larger claim counts, floored at zero. With the default limits, a run of 60 s in a
        // session of 90 s of play gives 600 + 90 * 50 = 5100 s allowed.
        double claimed = Math.Max(0f, Math.Max(record.ClaimedTime, record.SessionPlayTime));
        double allowed = _limits.FreeSessionSeconds + claimed * _limits.MaxSessionOverClaim;
        // Negated so that NaN on either side is refused too.
        if (!(record.SessionSeconds <= allowed))
            return Refused(record, string.Create(CultureInfo.InvariantCulture,
                $"The record's session lasts {record.SessionSeconds:0.#} s, far longer than the {claimed:0.#} s of play it claims."), RecordFault.TooLong);
        var watch = Stopwatch.StartNew();
        try
        {
            return Play(record, watch);
        }
        catch (RecordException e)
        {
            return Refused(record, e.Message, e.Fault);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            // These exceptions become a refusal without a fault; other types reach the caller.
            return Refused(record, "The replay failed: " + e.Message);
        }
    }

    private ReplayResult Play(RunRecord record, Stopwatch watch)
    {
        var reader = new FrameCodec.Reader(record.Frames, record.InputSize);
        // A second reader peeks at the first frame for the starting screen size, leaving the main
        // reader at the beginning.
        var first = new FrameCodec.Reader(record.Frames, record.InputSize).Next();
        var previous = World.CurrentOrNull;
        using var world = new World(record.Seed);
        try
        {
            WorldBuilder.Build(world, WorldProfile.Replay(record, _contentFolder, first.ScreenWidth, first.ScreenHeight));
            // Installed before the scene is built and the ticket asked, so the recorded answers
            // are in place for both.
            if (record.Online)
                world.Services.Set<Korrin.Tools.NET.IAnswerJournal>(AnswerLog.Replaying(world, record.Answers));
            var input = InputState.Of(world);
            // Must match before any frame is fed, because the reader was set up with the record's
            // input size.
            if (input.RawSize != record.InputSize)
                throw new RecordException(RecordFault.OtherBuild, $"The record's input has {record.InputSize} bytes a frame; this build's has {input.RawSize}.");
            var game = MatchScene.Build(world, _content.Copy());
            // The recorded world asked for its ticket here: the replay asks too, and the record answers.
            if (record.Online && record.TicketAsked)
                RankedTicket.Ask(world);
            int runs = 0;
            // Summed as float in run order, as the journal does, so the exact comparison below can
            // hold.
            float played = 0;
            SessionStats? ended = null;
            int endedAt = -1;
            // Declared outside the loop because the handler reads it to note the frame in which
            // the run ended.
            int frame = 0;
            if (game.GetComponent<SaveManager>() is { } save)
            {
                save.RunSaved += stats =>
                {
                    played += stats.timePlayed;
                    // Earlier runs only add their time: for run number 3, the first two ends are
                    // passed over.
                    if (++runs == record.RunNumber)
                    {
                        // Copies the figures at the moment of the end, so later changes to the
                        // passed object cannot affect the comparison.
                        ended = new SessionStats(stats.timePlayed, stats.score, stats.bestScore, stats.totalScore,
                            stats.killed, stats.foodEaten, stats.timeInBoost, stats.nbOfBoost);
                        endedAt = frame;
                    }
                };
            }
            var screen = world.Services.Find<IScreen>() as HeadlessScreen;
            long steps = 0;
            for (frame = 0; frame < record.FrameCount; frame++)
            {
                var f = reader.Next();
                // Input goes in before the frame runs, the order in which the journal captured it.
                input.ReadRaw(reader.Input, reader.Typed);
                // The journal writes 0 by 0 when its world has no screen; such sizes are skipped.
                if (screen is not null && f.ScreenWidth > 0 && f.ScreenHeight > 0)
                    (screen.Width, screen.Height) = (f.ScreenWidth, f.ScreenHeight);
                steps += world.RunFrame(f.Delta);
                // Tested after each frame, so the total can pass the limit by one frame's steps
                // before the replay stops.
                if (steps > _limits.MaxSteps)
                    throw new RecordException(RecordFault.TooLong, $"The replay passed {_limits.MaxSteps} physics steps.");
                if (ended is not null)
                    break;
            }
            watch.Stop();
            // A break at index 99 means 100 frames played; a loop that ran out leaves the index at
            // the count, hence the cap.
            int framesPlayed = Math.Min(frame + 1, record.FrameCount);
            if (ended is null)
                return new ReplayResult(ReplayVerdict.Refused, record.ClaimedScore, null, null, null, steps, framesPlayed,
                    watch.Elapsed.TotalSeconds, $"Run {record.RunNumber} does not end in the replay of the record's {record.FrameCount} frames.");
            // The journal makes its record during the frame that ends the run, so with 500 frames
            // the end must fall at index 499.
            if (endedAt != record.FrameCount - 1)
                return new ReplayResult(ReplayVerdict.Refused, record.ClaimedScore, ended.score, ended.killed, ended.timePlayed, steps, framesPlayed,
                    watch.Elapsed.TotalSeconds, $"Run {record.RunNumber} ends at frame {endedAt + 1} of the replay, not at the record's last frame {record.FrameCount}.");
            if (!played.Equals(record.SessionPlayTime))
                return new ReplayResult(ReplayVerdict.Refused, record.ClaimedScore, ended.score, ended.killed, ended.timePlayed, steps, framesPlayed,
                    watch.Elapsed.TotalSeconds, string.Create(CultureInfo.InvariantCulture,
                        $"The record claims {record.SessionPlayTime} s of play in its session; the replay gives {played} s."));
            // Times must match exactly, without tolerance.
            bool same = ended.score == record.ClaimedScore && ended.killed == record.ClaimedKills && ended.timePlayed.Equals(record.ClaimedTime);
            return new ReplayResult(same ? ReplayVerdict.Verified : ReplayVerdict.Refused, record.ClaimedScore, ended.score,
                ended.killed, ended.timePlayed, steps, framesPlayed, watch.Elapsed.TotalSeconds,
                same ? null : string.Create(CultureInfo.InvariantCulture,
                    $"The replay gives score {ended.score}, {ended.killed} kills and {ended.timePlayed} s; the record claims {record.ClaimedScore}, {record.ClaimedKills} and {record.ClaimedTime} s."));
        }
        finally
        {
            // Runs before the replay's world is disposed, since that world is declared outside the
            // try.
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// Steps, frames and seconds are reported as zero even when a replay stopped midway; the
    /// claimed score is null when no record could be read.
    /// </summary>
    private static ReplayResult Refused(RunRecord? record, string reason, RecordFault? fault = null) =>
        new(ReplayVerdict.Refused, record?.ClaimedScore, null, null, null, 0, 0, 0, reason, fault);
}
