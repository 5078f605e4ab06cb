/*
 * Loads the server with a mix of calls and keeps, per user, what it acknowledged. RunAsync records
 * this in arrays indexed like the users, where an element is written only by the worker owning
 * that user and so needs no lock; the counts per kind are shared and use Interlocked. Once all
 * loops have ended it prints the figures and saves the arrays as a MixedState. VerifyAsync starts
 * from that file alone, so it can run in a later process, and compares it with what the server
 * returns.
 */
using System.Diagnostics;
using System.Text.Json;

/// <summary>
/// The mixed load: 35 % first pages (with the reader's my_rank), 20 % cursor pages, 25 % score sends, 12 % save
/// pushes and 8 % pulls, over the seeded users. Each connection owns its own slice of the users for writes, so a
/// user's writes never overlap and the last acknowledged one is well defined; what was acknowledged is written
/// to a state file that a later run (after the server was killed and started again) checks with --verify.
/// </summary>
internal sealed class MixedLoad(LoadClient client, LoadOptions options)
{
    /// <summary>
    /// The positions are the kind numbers that the roll and the switch in RunAsync use, so the
    /// order must match both.
    /// </summary>
    private static readonly string[] Kinds = ["first page", "cursor page", "send", "push", "pull"];

    public async Task RunAsync((string Id, string Token, long Score)[] users, List<string> cursors)
    {
        int n = users.Length;
        var ackedBest = new long[n];
        var ackedSave = new long[n];
        var attemptedSave = new long[n];
        for (int u = 0; u < n; u++)
        {
            // The seeded score counts as acknowledged, so even a user who gets no send in this run
            // is checked. The -1 in the save arrays means none yet.
            ackedBest[u] = users[u].Score;
            ackedSave[u] = -1;
            attemptedSave[u] = -1;
        }
        int workers = options.Connections;
        var latencies = new List<double>[workers];
        var kindLatencies = new List<double>[Kinds.Length];
        for (int k = 0; k < Kinds.Length; k++)
        {
            kindLatencies[k] = new List<double>(1 << 16);
        }
        var calls = new long[Kinds.Length];
        var errors = new long[Kinds.Length];
        var duration = TimeSpan.FromSeconds(options.MixedSeconds);
        var clock = Stopwatch.StartNew();
        var loops = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            latencies[worker] = new List<double>(1 << 17);
            var mine = new List<double>[Kinds.Length];
            for (int k = 0; k < Kinds.Length; k++)
            {
                mine[k] = new List<double>(1 << 15);
            }
            loops[worker] = Task.Run(async () =>
            {
                // A fixed seed per worker repeats the same sequence of choices from run to run;
                // only how far it gets depends on the server's speed.
                var random = new Random(1000 + worker);
                // This worker's users: every workers-th one.
                int owned = (n - worker + workers - 1) / workers;
                while (clock.Elapsed < duration)
                {
                    int roll = random.Next(100);
                    // The bounds are running sums of the shares: a roll of 54 is a cursor page, 55
                    // a send, 92 and up a pull.
                    int kind = roll < 35 ? 0 : roll < 55 ? 1 : roll < 80 ? 2 : roll < 92 ? 3 : 4;
                    // With 10 users and 4 workers, worker 1 owns 3 users (1, 5, 9) and worker 3
                    // owns 2 (3, 7). There must be at least as many users as workers, as one that
                    // owns none would index past the array.
                    int u = worker + workers * random.Next(owned);
                    var session = (users[u].Id, users[u].Token);
                    TimeSpan started = clock.Elapsed;
                    try
                    {
                        switch (kind)
                        {
                            case 0:
                                await client.FirstPageAsync(session);
                                break;
                            case 1:
                                await client.CursorPageAsync(cursors[random.Next(cursors.Count)]);
                                break;
                            case 2:
                                long score = random.Next(1, 6_000_000);
                                await client.SendScoreAsync(session, score);
                                // Reached only when the send was answered with success, and keeps
                                // the maximum because a later score may be lower.
                                ackedBest[u] = Math.Max(ackedBest[u], score);
                                break;
                            case 3:
                                // The attempt is noted before the call and the acknowledgement
                                // after it. If push 5 fails after push 4 succeeded, the two stand
                                // at 5 and 4, and the next push sends 6, so a number is never
                                // reused.
                                long next = attemptedSave[u] + 1;
                                attemptedSave[u] = next;
                                await client.PushAsync(session, next);
                                ackedSave[u] = next;
                                break;
                            default:
                                await client.PullAsync(session);
                                break;
                        }
                    }
                    catch (Exception)
                    {
                        // Failed calls are still timed and counted below, and the loop goes on, so
                        // a server that goes down during the run does not keep the state file from
                        // being written.
                        Interlocked.Increment(ref errors[kind]);
                    }
                    double ms = (clock.Elapsed - started).TotalMilliseconds;
                    latencies[worker].Add(ms);
                    mine[kind].Add(ms);
                    Interlocked.Increment(ref calls[kind]);
                }
                // Each worker merges its own lists once, at its end, so the lock costs nothing
                // while calls are being measured.
                lock (kindLatencies)
                {
                    for (int k = 0; k < Kinds.Length; k++)
                    {
                        kindLatencies[k].AddRange(mine[k]);
                    }
                }
            });
        }
        await Task.WhenAll(loops);
        double seconds = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"Mixed load, {n:N0} users, {workers} connections, {seconds:F0} s: {all.Length / seconds:N0} calls/s, " +
            $"p50 {Percentile(all, 0.50):F2} ms, p99 {Percentile(all, 0.99):F2} ms, errors {errors.Sum()} ({all.Length:N0} calls)");
        for (int k = 0; k < Kinds.Length; k++)
        {
            double[] sorted = kindLatencies[k].Order().ToArray();
            Console.WriteLine($"  {Kinds[k]}: {calls[k]:N0} calls ({100.0 * calls[k] / all.Length:F1} %), " +
                $"p99 {Percentile(sorted, 0.99):F2} ms, errors {errors[k]}");
        }
        // Built after all loops have ended, when the arrays no longer change.
        var state = new MixedState(users.Select(u => u.Id).ToArray(), users.Select(u => u.Token).ToArray(), ackedBest,
            ackedSave, attemptedSave);
        await File.WriteAllTextAsync(options.StatePath, JsonSerializer.Serialize(state));
        Console.WriteLine($"Acknowledged writes written to {options.StatePath} (check them with --verify)");
    }

    /// <summary>Reads back every user's best score and save and counts acknowledged writes that are missing.</summary>
    public async Task VerifyAsync()
    {
        MixedState state = JsonSerializer.Deserialize<MixedState>(await File.ReadAllTextAsync(options.StatePath))!;
        long lostScores = 0;
        long lostSaves = 0;
        long checkedSaves = 0;
        // Users are handed out by a shared counter, not by ownership, since checking only reads;
        // the number of connections may differ from the run's.
        int next = -1;
        var workers = Enumerable.Range(0, options.Connections).Select(async _ =>
        {
            int u;
            while ((u = Interlocked.Increment(ref next)) < state.Ids.Length)
            {
                var session = (state.Ids[u], state.Tokens[u]);
                // A higher best score is accepted, because a send that got no answer may still
                // have been stored.
                if (await client.BestScoreAsync(session) < state.AckedBest[u])
                {
                    Interlocked.Increment(ref lostScores);
                }
                // Users without an acknowledged save are skipped. For the others a missing save
                // reads as -1 and counts as lost.
                if (state.AckedSave[u] >= 0)
                {
                    Interlocked.Increment(ref checkedSaves);
                    long pulled = await client.PullAsync(session);
                    // A push that failed to answer may still have landed, but never one that was not sent.
                    if (pulled < state.AckedSave[u] || pulled > state.AttemptedSave[u])
                    {
                        Interlocked.Increment(ref lostSaves);
                    }
                }
            }
        });
        await Task.WhenAll(workers);
        Console.WriteLine($"Verified {state.Ids.Length:N0} users' best scores and {checkedSaves:N0} saves: " +
            $"{lostScores} acknowledged scores lost, {lostSaves} acknowledged saves lost");
    }

    /// <summary>
    /// Expects ascending order and takes the element at p * length, capped at the last: of 10
    /// values, p50 is the sixth and p99 the tenth.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}

/// <summary>
/// The state file's content: parallel arrays in which one index stands for one user. The property
/// names are the file's JSON names, so renaming one breaks reading files already written.
/// </summary>
internal sealed record MixedState(string[] Ids, string[] Tokens, long[] AckedBest, long[] AckedSave, long[] AttemptedSave);
