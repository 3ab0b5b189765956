using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.DispatchBenchmark).Assembly).Run(args);
