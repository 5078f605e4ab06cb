/*
 * A timed script plays two runs in the real program under a virtual display while records are
 * being kept. Each record is then read back and given to a second process with --verify, whose
 * replayed score must equal the claimed one. DistinctFrameTimes decodes a record's frames to show
 * that their lengths varied, since a replay of equal frames would say little about play on a real
 * clock.
 */
using System.Text.Json;
using Carena.Game;
using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>A game played by hand in the window (a script on the real, varying frame clock, with the game's own
/// server) is recorded run by run, and each record verifies in another process.</summary>
[Collection(WindowProgram.Collection)]
public sealed class RecordWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-record-window-" + Guid.NewGuid().ToString("N"));

    public RecordWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_hand_played_window_session_s_runs_replay_exactly_in_another_process()
    {
        string xvfb = Xvfb();
        string script = Path.Combine(_dir, "session.txt");
        // The first run is ended at 16.6 and the second at 25.5, which leaves 1.5 s before the
        // program stops at 27 for the second record to be written.
        File.WriteAllText(script, $"""
            3.0 click {NameField}
            3.2 type Tester
            3.4 press Enter
            3.8 click {PlayButton}
            5.4 press Enter
            5.6 down W
            6.5 down D
            7.4 up D
            8.5 down A
            9.2 up A
            10.0 press Space
            12.0 down D
            12.8 up D
            13.5 press Space
            15.6 up W
            15.8 press Escape
            16.6 click {EndRunButton}
            22.0 click {BackButton}
            22.8 click {PlayButton}
            23.0 down W
            23.4 down D
            24.0 up D
            24.2 press Space
            25.0 press Escape
            25.5 click {EndRunButton}
            """);
        string records = Path.Combine(_dir, "records");
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", script, "--seconds", "27", "--data-dir", Path.Combine(_dir, "data"), "--seed", "3", "--record-runs", records]);
        Assert.True(code == 0, $"The program exited with {code}:\n{output}");

        // Run numbers start at 1, and both files must exist, so a second run that left no record
        // fails the test.
        string[] files = [RecordFiles.PathOf(records, 1), RecordFiles.PathOf(records, 2)];
        foreach (string file in files)
        {
            Assert.True(File.Exists(file), $"No record {file}:\n{output}");
            var record = RunRecord.FromBytes(File.ReadAllBytes(file));
            Assert.True(record.Online, "The window's game had its own server: its answers are in the record.");
            // A fixed time step would give a count of one.
            Assert.True(DistinctFrameTimes(record) > 10, "The window's frames all lasted alike: the real clock was not used.");
            var (verify, answer) = Run("dotnet", [ProgramPath(), "--verify", file]);
            Assert.True(verify == 0, $"{file}: exit {verify}\n{answer}");
            var json = JsonDocument.Parse(answer.Trim().Split('\n')[^1]).RootElement;
            Assert.Equal(record.ClaimedScore, json.GetProperty("replayedScore").GetInt32());
        }
    }

    private static int DistinctFrameTimes(RunRecord record)
    {
        // The reader moves forward one frame per call, so the loop calls Next exactly FrameCount
        // times. The set compares doubles exactly, so two lengths that differ only in the last bit
        // count as two.
        var reader = new FrameCodec.Reader(record.Frames, record.InputSize);
        var times = new HashSet<double>();
        for (int i = 0; i < record.FrameCount; i++)
            times.Add(reader.Next().Delta);
        return times.Count;
    }
}
