using System.Collections.Concurrent;
using System.Diagnostics;
using Carena.Game;
using Npgsql;
using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>Two verifier programs on one PostgreSQL database share a queue of 200 records: none is judged twice, and
/// none is lost when one program is killed in the middle of its work.</summary>
public sealed class VerifierQueueTests
{
    [PostgresFact]
    public async Task Two_verifier_processes_share_two_hundred_records_none_twice_none_lost_when_one_is_killed()
    {
        await using var server = await ReplayServer.StartAsync("postgres", verifier: false, new Dictionary<string, string?>
        {
            ["Replays:MaxQueuedPerAccount"] = "1000",
        });
        // 200 runs of offline sessions (ranked as offline runs), each record within the server's size, sent by ten accounts.
        var sessions = new List<RunRecord>[70];
        Parallel.For(0, sessions.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => sessions[i] = RecordTests.RecordSession(1000 + i, 4, maxSeconds: 1500));
        var records = sessions.SelectMany(s => s).Where(r => r.ToBytes().Length <= 500 * 1024).Take(200).ToList();
        Assert.Equal(200, records.Count);
        var accounts = new List<(string, string)>();
        for (int i = 0; i < 10; i++)
            accounts.Add(await server.AnonymousAsync());
        var ids = new List<long>();
        for (int i = 0; i < records.Count; i++)
        {
            var sent = await server.SendAsync(accounts[i % accounts.Count], records[i].ClaimedScore, records[i].ToBytes());
            Assert.True(sent.GetProperty("status").GetInt32() == 1, sent.ToString());
            ids.Add(sent.GetProperty("data").GetProperty("replay").GetProperty("record_id").GetInt64());
        }

        string program = Path.Combine(Path.GetDirectoryName(ProgramPath())!, "carena-verifier.dll");
        var judged = new ConcurrentBag<(int Process, long Id, string Status)>();
        Process Start(int n, int idle) => StartVerifier(program, server.Connection!, n, idle, judged);
        using var doomed = Start(1, 30);
        using var survivor = Start(2, 6);
        // Once the first has judged some records, it dies mid-run, holding claims it never finishes.
        var clock = Stopwatch.StartNew();
        while (judged.Count(j => j.Process == 1) < 15 && clock.Elapsed < TimeSpan.FromMinutes(2))
            await Task.Delay(20);
        doomed.Kill(entireProcessTree: true);
        Assert.True(survivor.WaitForExit(240_000), "The surviving verifier did not finish the queue in four minutes.");

        var all = judged.ToList();
        Assert.Contains(all, j => j.Process == 1);
        Assert.Contains(all, j => j.Process == 2);
        // Each record judged once, by one of the two, and every one of them verified.
        Assert.Equal(all.Count, all.Select(j => j.Id).Distinct().Count());
        await using var data = NpgsqlDataSource.Create(server.Connection!);
        await using var count = data.CreateCommand("SELECT status, COUNT(*) FROM run_records GROUP BY status");
        var statuses = new Dictionary<string, long>();
        await using (var reader = await count.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                statuses[reader.GetString(0)] = reader.GetInt64(1);
        await using var why = data.CreateCommand("SELECT id, reason FROM run_records WHERE status <> 'verified'");
        var reasons = new List<string>();
        await using (var reader = await why.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                reasons.Add($"{reader.GetInt64(0)}: {(reader.IsDBNull(1) ? "" : reader.GetString(1))}");
        Assert.True(statuses.Count == 1 && statuses.GetValueOrDefault("verified") == 200, string.Join("\n", reasons));
        // Every verified record earned, those the killed verifier held included (the coins are written before the verdict).
        await using var unpaid = data.CreateCommand(
            "SELECT COUNT(*) FROM run_records r WHERE NOT EXISTS (SELECT 1 FROM coin_earnings c WHERE c.run_key = 'record-' || r.id)");
        Assert.Equal(0L, (long)(await unpaid.ExecuteScalarAsync())!);
    }

    private static Process StartVerifier(string program, string connection, int n, int idleSeconds,
        ConcurrentBag<(int, long, string)> judged)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[program, "--postgres", connection, "--threads", "2", "--lease", "3",
                     "--until-idle", idleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "verifier-" + n])
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Split(' ') is ["judged", var id, var status])
                judged.Add((n, long.Parse(id, System.Globalization.CultureInfo.InvariantCulture), status));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
