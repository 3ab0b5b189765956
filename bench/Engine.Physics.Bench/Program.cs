/*
 * Lets command-line arguments choose which of this assembly's benchmarks BenchmarkDotNet runs.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Physics.Bench.FallingBoxesBenchmark).Assembly).Run(args);
