/*
 * Runs the benchmarks that the command-line arguments select from LookupBenchmarks' assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Game.Bench.LookupBenchmarks).Assembly).Run(args);
