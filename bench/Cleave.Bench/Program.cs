using System.Reflection;

namespace Cleave.Bench;

/// <summary>One measurement that prints its own figures.</summary>
public interface IBench
{
    string Name { get; }
    void Run();
}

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
        var chosen = args.Length == 0 ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no such benchmark; known: " + string.Join(", ", benches.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }
        return 0;
    }
}
