/*
 * Turns the command line into settings, then runs a polling loop that has a ReplayQueueRunner
 * judge batches of records through a GameRunVerifier. Bad arguments end in exit 2 before the
 * runner is built. The loop asks for the next batch at once while work keeps coming, pauses
 * briefly after an empty one, and ends on Ctrl+C or after the optional idle time. Verdict lines go
 * to standard output and other messages to standard error, so the output can be piped.
 */
using System.Globalization;
using Carena.Game;
using Microsoft.Extensions.Configuration;
using Korrin.Server.Replays;

namespace Carena.Verifier;

/// <summary>carena-verifier: claims runs' records from the API server's PostgreSQL queue, replays them and writes the
/// verdicts; any number of these share one queue. Prints "judged ID STATUS" for each record it judged.</summary>
public static class Program
{
    private const string Usage =
        "Usage: carena-verifier --postgres CONNECTION [options]\n" +
        "  --postgres CONNECTION  the API server's PostgreSQL connection string\n" +
        "  --app SLUG             the game's app (default carena): its verdicts are accepted for this build\n" +
        "  --content DIR          the game's content (default: the copy beside the program)\n" +
        "  --threads N            records replayed side by side (default: the machine's cores)\n" +
        "  --lease SECONDS        how long a claim is held before another verifier may take it (default 60)\n" +
        "  --until-idle SECONDS   stop once the queue has been empty that long (default: run until stopped)\n" +
        "  --name NAME            this verifier's name in its claims (default: host and process)\n";

    /// <summary>Runs the verifier; exit 0 when stopped, 2 for a bad command line.</summary>
    public static int Main(string[] args)
    {
        string? postgres = null, content = Path.Combine(AppContext.BaseDirectory, "content"), app = "carena";
        // Machine name plus process id keeps the default distinct between verifiers running at the
        // same time on one host.
        string name = Environment.MachineName + "-" + Environment.ProcessId;
        int threads = Environment.ProcessorCount, lease = 60;
        double? untilIdle = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Taking a value advances i past it: for "--lease 30" at i = 0 it returns "30"
                // with i at 1, and the loop goes on at 2. When nothing follows, i is unchanged, so
                // the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"The option {args[i]} needs a value.");
                switch (args[i])
                {
                    case "--postgres": postgres = Next(); break;
                    case "--app": app = Next(); break;
                    case "--content": content = Next(); break;
                    case "--threads": threads = Count(Next(), "--threads"); break;
                    case "--lease": lease = Count(Next(), "--lease"); break;
                    case "--until-idle": untilIdle = Count(Next(), "--until-idle"); break;
                    case "--name": name = Next(); break;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if (postgres is null)
                throw new ArgumentException("The option --postgres is needed.");
            if (!Directory.Exists(content))
                throw new ArgumentException($"The content folder '{content}' does not exist.");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(Usage);
            return 2;
        }
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [$"Replays:Apps:{app}:Required"] = "true",
            [$"Replays:Apps:{app}:AcceptedBuilds"] = ReplayBuild.Id,
            ["Replays:ClaimLeaseSeconds"] = lease.ToString(CultureInfo.InvariantCulture),
        }).Build();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl+C would end the process at once; instead the token is cancelled
            // and the loop can finish.
            e.Cancel = true;
            stop.Cancel();
        };
        object gate = new();
        using var runner = new ReplayQueueRunner(postgres, settings, new GameRunVerifier(content), name, threads,
            judged: (id, status) =>
            {
                lock (gate)
                    Console.WriteLine($"judged {id} {status}");
            });
        Console.Error.WriteLine($"Verifier {name} (build {ReplayBuild.Id}) replays app {app}'s records with {threads} thread(s).");
        var idleSince = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            int judged = runner.RunBatchAsync(stop.Token).GetAwaiter().GetResult();
            if (judged > 0)
            {
                // Idle time runs from the last batch that judged something, or from the start if
                // none has.
                idleSince = DateTime.UtcNow;
                continue;
            }
            if (untilIdle is { } idle && (DateTime.UtcNow - idleSince).TotalSeconds >= idle)
                break;
            // Keeps an empty queue from being polled in a tight loop; cancelling the token ends
            // the wait early.
            stop.Token.WaitHandle.WaitOne(100);
        }
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused, as are 0 and
    /// numbers too large for an int. The exception is caught in Main, which prints the usage.
    /// </summary>
    private static int Count(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new ArgumentException($"The option {option} needs a whole number above 0, not '{text}'.");
}
