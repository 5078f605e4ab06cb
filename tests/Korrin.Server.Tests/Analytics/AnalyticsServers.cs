/*
 * Starts one server with its own database per provider name, on first request, and gives analytics
 * tests the helpers to build, compress and post event batches and to count stored rows.
 * ServerAsync hands the same server to later callers with that provider, and DisposeAsync stops
 * what was started. The posting and counting helpers are static and work on the handle ServerAsync
 * returned. Tests on one fixture therefore share tables, and must tell their rows apart by their
 * own ids.
 */
using Microsoft.Extensions.DependencyInjection;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Korrin.Protocol;
using Korrin.Server.Storage;

namespace Korrin.Server.Tests.Analytics;

/// <summary>One server per provider for an analytics test class, with the handle so tests can read its tables and figures.</summary>
public class AnalyticsServers : IAsyncLifetime
{
    /// <summary>
    /// Holds the start task, not its result, so a caller that arrives while a server is still
    /// starting awaits that start instead of beginning another. A failed start stays here too and
    /// throws again for later callers.
    /// </summary>
    private readonly Dictionary<string, Task<(TestDatabase Database, KorrinServerHandle Server)>> _servers = new();
    private readonly Lock _lock = new();

    /// <summary>The settings of the servers: the test settings, and the analytics settings a class needs.</summary>
    protected virtual IDictionary<string, string?> Settings => new ServerFixture().Settings;

    internal async Task<KorrinServerHandle> ServerAsync(string provider)
    {
        Task<(TestDatabase, KorrinServerHandle)> start;
        // Lookup and insert must be one step, or two callers could both start a server. The await
        // stays outside, as C# allows none within a lock.
        lock (_lock)
        {
            if (!_servers.TryGetValue(provider, out start!))
            {
                start = StartAsync(provider);
                _servers[provider] = start;
            }
        }
        return (await start).Item2;
    }

    private async Task<(TestDatabase, KorrinServerHandle)> StartAsync(string provider)
    {
        TestDatabase database = await TestDatabase.CreateAsync(provider);
        return (database, await ServerFixture.StartServerAsync(database, Settings));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (Task<(TestDatabase Database, KorrinServerHandle Server)> start in _servers.Values)
        {
            (TestDatabase database, KorrinServerHandle server) = await start;
            // The server stops first, so it is not left running on a database already disposed.
            await server.StopAsync();
            await database.DisposeAsync();
        }
    }

    /// <summary>Posts a batch as the kit does: gzip-compressed JSON.</summary>
    internal static Task<ApiAnswer> PostAsync(KorrinServerHandle server, string json, string app = "carena") =>
        PostBytesAsync(server, Gzip(Encoding.UTF8.GetBytes(json)), app);

    internal static async Task<ApiAnswer> PostBytesAsync(KorrinServerHandle server, byte[] body, string app = "carena",
        bool gzip = true, bool expectContinue = false)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (gzip)
        {
            // Only the header is set here; the bytes go out as given, which lets a test declare
            // gzip over plain text.
            content.Headers.ContentEncoding.Add("gzip");
        }
        return await ApiClient.SendAsync(new Uri(server.BaseAddress, app + AnalyticsWire.Route), content, expectContinue);
    }

    internal static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(data);
        }
        // Read only after the inner using has closed the gzip stream, which writes its last block
        // and trailer. MemoryStream.ToArray still works once the stream is closed.
        return output.ToArray();
    }

    /// <summary>A batch's JSON: one installation's session with its events (name, time, parameters).</summary>
    internal static string Batch(string batchId, string install, string session, string group,
        params (string Name, long TimeMs, JsonObject? Params)[] events)
    {
        var list = new JsonArray();
        foreach ((string name, long time, JsonObject? parameters) in events)
        {
            // Null parameters become an empty object, so "params" is present in each event.
            list.Add(new JsonObject { ["name"] = name, ["time_ms"] = time, ["params"] = parameters ?? [] });
        }
        return new JsonObject
        {
            ["batch_id"] = batchId,
            ["install_id"] = install,
            ["session_id"] = session,
            ["app_version"] = "1.2.0",
            ["ab_group"] = group,
            ["events"] = list,
        }.ToJsonString();
    }

    internal static async Task<long> CountAsync(KorrinServerHandle server, string sql, params (string, object?)[] args)
    {
        var database = server.Services.GetRequiredService<SqlDatabase>();
        return Convert.ToInt64(await database.ScalarAsync(sql, args), System.Globalization.CultureInfo.InvariantCulture);
    }
}
