using System.Text.Json.Serialization;

namespace Carena.Desktop;

// The reports' JSON shapes, generated at build time: writing a report then needs no reflection, which at the end of a
// short headless run cost a sizeable part of its whole time (emitting and compiling accessors for every property).
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(MatchReport))]
[JsonSerializable(typeof(RunsReport))]
[JsonSerializable(typeof(RunSummary))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;
