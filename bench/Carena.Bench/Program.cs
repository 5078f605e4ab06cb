using BenchmarkDotNet.Running;

// "seed-board DATABASE [PLAYERS]" fills the global board of a server database (the one a game's data folder holds,
// korrin-server.db), for the window's measurements of the hub; anything else runs the benchmarks.
if (args is ["seed-board", var database, ..])
{
    int players = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : Carena.Bench.HubBenchmarks.Players;
    await Carena.Bench.HubBenchmarks.SeedBoard(Path.Combine(AppContext.BaseDirectory, "content"), Path.GetFullPath(database), players);
    Console.WriteLine($"{players} players on the board of {database}.");
    return;
}

// "replay-figures" prints the verifier's cost and throughput and the records' sizes (bench/README.md, "Replays").
// "replay-figures throughput" prints only the cost and throughput, "replay-figures allocations" where a replay's bytes
// go. They run under the verifier program's collector (Carena.Bench.ReplayBenchmarks.UnderVerifierCollector); with
// "--host-gc" under this process's own.
if (args is ["replay-figures", ..])
{
    if (!args.Contains("--host-gc"))
    {
        Environment.ExitCode = Carena.Bench.ReplayBenchmarks.UnderVerifierCollector(args);
        return;
    }
    if (args.Contains("allocations"))
        Carena.Bench.ReplayBenchmarks.PrintAllocations(Console.Out);
    else
        Carena.Bench.ReplayBenchmarks.PrintFigures(Console.Out, throughputOnly: args.Contains("throughput"));
    return;
}

// "replay-load-figures [USERS] [SECONDS]" measures the time from a send to "verified" under the server's mixed load
// (bench/README.md, "Replays"; build bench/Korrin.Server.Load first).
if (args is ["replay-load-figures", ..])
{
    int users = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
    int seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
    await Carena.Bench.ReplayLoadFigures.PrintAsync(Console.Out, users, seconds);
    return;
}

// "step-figures [STEPS [bots|play|plain]]" times the match's step per car against the plain loop (bench/README.md, "The step").
if (args is ["step-figures", ..])
{
    int steps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
    Carena.Bench.StepBenchmarks.PrintFigures(Console.Out, steps, args.Length > 2 ? args[2] : null);
    return;
}

// The benchmarks' own assembly (the hosted server brings a Program type of its own).
BenchmarkSwitcher.FromAssembly(typeof(Carena.Bench.KitCallBenchmarks).Assembly).Run(args);
