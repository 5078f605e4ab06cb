using BenchmarkDotNet.Running;

// The benchmarks' own assembly (the hosted server brings a Program type of its own).
BenchmarkSwitcher.FromAssembly(typeof(Carena.Bench.KitCallBenchmarks).Assembly).Run(args);
