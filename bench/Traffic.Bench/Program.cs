/*
 * Hands the command line to BenchmarkDotNet, which picks this assembly's benchmarks by it.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Traffic.Bench.TrafficBenchmarks).Assembly).Run(args);
