using System.Text.Json;
using System.Text.Json.Serialization;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>--verify FILE: replays one record without a window and prints the verdict as one JSON object.</summary>
/// <remarks>Exit 0 when the replay gives the claim, 1 when it does not or the record is refused (other build,
/// damaged, cut short), 2 when the file cannot be read.</remarks>
public static class VerifyCommand
{
    /// <summary>Replays the file's record against the content folder; returns the exit code.</summary>
    public static int Run(string file, string contentFolder, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > RecordLimits.Default.MaxFileBytes)
            {
                Print(stdout, new ReplayResult(ReplayVerdict.Refused, null, null, null, null, 0, 0, 0,
                    $"The record is {info.Length} bytes; at most {RecordLimits.Default.MaxFileBytes} are read.", RecordFault.TooLarge));
                return 1;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot read the record {file}: {e.Message}");
            return 2;
        }
        var result = new RunReplay(contentFolder).Verify(bytes);
        Print(stdout, result);
        return result.Verdict == ReplayVerdict.Verified ? 0 : 1;
    }

    private static void Print(TextWriter stdout, ReplayResult r)
    {
        var answer = new VerifyAnswer
        {
            ClaimedScore = r.ClaimedScore,
            ReplayedScore = r.ReplayedScore,
            Verdict = r.VerdictText,
            Steps = r.Steps,
            Seconds = Math.Round(r.Seconds, 6),
            Reason = r.Reason,
            Fault = r.Fault?.ToString(),
        };
        stdout.WriteLine(JsonSerializer.Serialize(answer, VerifyJsonContext.Default.VerifyAnswer));
    }
}

/// <summary>The JSON --verify prints.</summary>
public sealed class VerifyAnswer
{
    /// <summary>The score the record claims, or null when it could not be read.</summary>
    public int? ClaimedScore { get; init; }

    /// <summary>The score the replay gave, or null.</summary>
    public int? ReplayedScore { get; init; }

    /// <summary>"verified" or "refused".</summary>
    public required string Verdict { get; init; }

    /// <summary>Physics steps replayed.</summary>
    public long Steps { get; init; }

    /// <summary>Wall seconds of the replay.</summary>
    public double Seconds { get; init; }

    /// <summary>Why it was refused, or null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Reason { get; init; }

    /// <summary>The record's fault when refused unplayed, or null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Fault { get; init; }
}

/// <summary>Source-generated JSON of <see cref="VerifyAnswer"/>.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(VerifyAnswer))]
internal sealed partial class VerifyJsonContext : JsonSerializerContext;
