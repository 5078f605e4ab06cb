using System.Text.Json;
using System.Text.Json.Serialization;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>The report of a set of runs: each run's report in seed order, their summary and how long they took.</summary>
public sealed class RunsReport
{
    /// <summary>How reports are written and read: indented, camel-case names, from the shapes generated at build time.</summary>
    public static JsonSerializerOptions Json => ReportJsonContext.Default.Options;

    /// <summary>Each run's report, in seed order.</summary>
    public IReadOnlyList<MatchReport> Runs { get; init; } = [];

    /// <summary>The runs summed up.</summary>
    public RunSummary Summary { get; init; } = new();

    /// <summary>How long they took.</summary>
    public RunTiming Timing { get; init; } = new();

    /// <summary>The report as indented JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, ReportJsonContext.Default.RunsReport);

    /// <summary>Writes the report to a file.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void Write(string path) => File.WriteAllText(path, ToJson() + "\n");

    /// <summary>The summary held in a report file of runs.</summary>
    /// <exception cref="OptionsException">The file cannot be read or holds no summary of runs.</exception>
    public static RunSummary ReadSummary(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"The report {path} cannot be read: {Reasons.Of(e)}.");
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("summary", out var summary) ||
                summary.ValueKind != JsonValueKind.Object)
                throw new OptionsException($"The report {path} holds no summary of runs (write one with --runs N --report PATH).");
            return summary.Deserialize(ReportJsonContext.Default.RunSummary)
                ?? throw new OptionsException($"The report {path} holds an empty summary.");
        }
        catch (JsonException e)
        {
            throw new OptionsException($"The report {path} is not a report of runs: {Reasons.Of(e)}.");
        }
    }
}
