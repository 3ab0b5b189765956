/*
 * Runs the inactive-copies probe on request, otherwise passes the arguments to BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;

if (args is ["--probe-inactive", ..])
{
    Engine.Bench.InactiveCopiesBenchmark.Probe(args.Length > 1 ? int.Parse(args[1]) : 200);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.DispatchBenchmark).Assembly).Run(args);
