namespace Cleave.Desktop.Tests;

/// <summary>
/// The test assembly doubles as the child process of the window tests: one window per process keeps the native
/// window library's global state out of the test runner. Usage: scenario NAME OUTDIR.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "scenario") return Scenarios.Run(args[1], args[2], args.Skip(3).ToArray());
        Console.Error.WriteLine("usage: scenario NAME OUTDIR [args]");
        return 64;
    }
}
