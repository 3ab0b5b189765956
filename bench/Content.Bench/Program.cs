/*
 * Hands the command line to BenchmarkDotNet, which runs the chosen benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Content.Bench.CityBenchmarks).Assembly).Run(args);
