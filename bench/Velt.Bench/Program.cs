using BenchmarkDotNet.Running;

// Passes the command-line arguments on, so they select which benchmarks run.
BenchmarkSwitcher.FromAssembly(typeof(Velt.Bench.EventBench).Assembly).Run(args);
