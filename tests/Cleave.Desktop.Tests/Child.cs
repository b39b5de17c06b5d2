using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

/// <summary>Runs a window scenario in a child process and hands back its screenshot and result.</summary>
static class Child
{
    public static string? NoDisplayReason => TestDisplay.Problem;

    public sealed record Outcome(int ExitCode, string Stdout, string Stderr, string Dir)
    {
        public string Shot => Path.Combine(Dir, "shot.png");
        public JsonElement Result => JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "result.json"))).RootElement;
        public Png Png() => Tests.Png.Load(Shot);
    }

    public static Outcome Run(string scenario, IDictionary<string, string?>? env = null, params string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "cleave-desktop-tests");
        RemoveOld(root);
        var dir = Path.Combine(root, $"{scenario}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        psi.ArgumentList.Add("scenario");
        psi.ArgumentList.Add(scenario);
        psi.ArgumentList.Add(dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"scenario {scenario} did not finish");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result, dir);
    }

    /// <summary>Runs the scenario, logs its stderr and fails the test unless it exited 0.</summary>
    public static Outcome RunPassing(ITestOutputHelper log, string scenario, params string[] args)
    {
        var o = Run(scenario, null, args);
        log.WriteLine(o.Stderr);
        Assert.True(o.ExitCode == 0, $"scenario {scenario} exited {o.ExitCode}: {o.Stderr}");
        return o;
    }

    /// <summary>Scenario folders are kept for a while to look at after a failure, then removed.</summary>
    static void RemoveOld(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var d in Directory.EnumerateDirectories(root))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(d) < DateTime.UtcNow.AddHours(-1)) Directory.Delete(d, true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A table of cases that needs a display; without one it is reported as skipped with the reason.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.Problem is { } why) Skip = $"needs a display ({why}); run the tests under xvfb-run";
    }
}

/// <summary>A test that needs a display; without one it is reported as skipped with the reason.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.Problem is { } why) Skip = $"needs a display ({why}); run the tests under xvfb-run";
    }
}
