using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Carena.Bench.MatchBenchmarks).Assembly).Run(args);
