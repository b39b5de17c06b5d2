using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Cleave.Bench;

/// <summary>
/// A cut's kernels measured with BenchmarkDotNet (settled code, many iterations, its own statistics): the cutter's
/// (CutterBenchmarks) and the physics side, the hull points and fit of a cut piece's collider and its mass
/// properties, exact from the mesh against Jitter's sampled estimate; and the step's portable math against the .NET
/// calls it replaces (PortableMathBenchmarks). Run with `-- micro [BenchmarkDotNet options]`.
/// The custom benchmarks stay where the point is the JIT state of a game's first minutes.
/// </summary>
public static class MicroBenchmarks
{
    public static int Run(string[] args)
    {
        // In this process: the benches reach the platform's internals, and nothing needs building again.
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkSwitcher.FromTypes(new[] { typeof(HullBenchmarks), typeof(CutterBenchmarks), typeof(PortableMathBenchmarks) }).Run(args.Length == 0 ? new[] { "--filter", "*" } : args, config);
        return summary.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
