/*
 * Builds two JSON texts in Setup and runs both libraries over them. The parse benchmarks start
 * from the strings each time, while the write benchmarks reuse a tree and a document parsed once
 * in Setup. Both write benchmarks end in a string's length, so each pays for producing a string.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Korrin.Libs.JSON;

namespace Carena.Bench;

/// <summary>
/// The kit's JSON tree against the platform's document reader and writer on the same text: a leaderboard answer
/// of about 100 KB and a cache envelope of about 200 bytes.
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string _leaderboard = "";
    private string _envelope = "";
    private JsonValue _leaderboardTree = null!;
    private JsonDocument _leaderboardDoc = null!;
    private readonly ArrayBufferWriter<byte> _buffer = new(256 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"status\":1,\"data\":{\"ranks\":[");
        // The length is checked before each entry, so the last one may run past 100 KB.
        for (int i = 0; sb.Length < 100 * 1024; i++)
        {
            if (i > 0)
                sb.Append(',');
            // Invariant culture keeps the decimal point. For i = 1 the entry has score 999993,
            // rank 2, ratio 0.125 and isAnonymous false.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":\"u{i:D6}\",\"username\":\"Player \\\"{i}\\\"\",\"score\":{1000000 - i * 7},\"rank\":{i + 1},"
                + $"\"pageIndex\":\"{i}\",\"date\":1766497000123,\"ratio\":{i * 0.125},\"isAnonymous\":{(i % 3 == 0 ? "true" : "false")}}}");
        }
        sb.Append("]},\"errors\":[]}");
        _leaderboard = sb.ToString();
        // The data field is itself JSON inside a string, so its quotes are escaped.
        _envelope = "{\"data\":\"[{\\\"value\\\":{\\\"name\\\":\\\"Player\\\",\\\"best\\\":1234,\\\"kills\\\":17,\\\"boosts\\\":3,"
            + "\\\"time\\\":123.5}}]\",\"date\":1766497000123,\"lifetime\":2592000000}";
        _leaderboardTree = JsonValue.Parse(_leaderboard);
        _leaderboardDoc = JsonDocument.Parse(_leaderboard);
    }

    [GlobalCleanup]
    public void Cleanup() => _leaderboardDoc.Dispose();

    [Benchmark]
    public int ParseLeaderboard_JsonValue() => JsonValue.Parse(_leaderboard).Count;

    [Benchmark]
    public int ParseLeaderboard_JsonDocument()
    {
        // Disposal hands pooled memory back and is part of the measured time.
        using var doc = JsonDocument.Parse(_leaderboard);
        return (int)doc.RootElement.ValueKind;
    }

    [Benchmark]
    public int ParseEnvelope_JsonValue() => JsonValue.Parse(_envelope).Count;

    [Benchmark]
    public int ParseEnvelope_JsonDocument()
    {
        using var doc = JsonDocument.Parse(_envelope);
        return (int)doc.RootElement.ValueKind;
    }

    [Benchmark]
    public int WriteLeaderboard_ToString() => _leaderboardTree.ToString().Length;

    [Benchmark]
    public int WriteLeaderboard_Utf8JsonWriter()
    {
        // Without the reset, output would pile up behind the previous call's; the capacity is
        // kept.
        _buffer.ResetWrittenCount();
        // Disposing the writer flushes it, which must happen before WrittenSpan is read.
        using (var w = new Utf8JsonWriter(_buffer))
            _leaderboardDoc.WriteTo(w);
        return Encoding.UTF8.GetString(_buffer.WrittenSpan).Length;
    }
}
