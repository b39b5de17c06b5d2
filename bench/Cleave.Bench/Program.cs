/*
 * Finds the concrete IBench types in this assembly by reflection, creates each and runs the chosen
 * ones in name order. A first argument of "micro" hands the remaining arguments to MicroBenchmarks
 * instead. Exit codes are 0 when all pass, 1 when a check failed and 2 when no name matched.
 */
using System.Reflection;

namespace Cleave.Bench;

/// <summary>Runs every benchmark, or those whose names are given: dotnet run -c Release --project bench/Cleave.Bench [names].</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var micro = args.Length > 0 && args[0] == "micro";
        if (micro) return MicroBenchmarks.Run(args[1..]);
        var chosen = args.Length == 0 ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no such benchmark; known: " + string.Join(", ", benches.Select(b => b.Name)) + ", micro");
            return 2;
        }
        var failed = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            // A failed check is counted and the next benchmark still runs; other exceptions end
            // the program.
            try { b.Run(); }
            catch (BenchCheckFailed e)
            {
                Console.WriteLine($"BENCHMARK FAILED ({b.Name}): {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
