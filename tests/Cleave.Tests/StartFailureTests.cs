/*
 * Launches the built executable with arguments that make it exit with code 2, then looks for the
 * reason on standard error and in a log inside a fresh temporary data folder.
 */
using System.Diagnostics;

namespace Cleave.Tests;

/// <summary>A window start that fails leaves its reason in the data folder it names, even when the line does not parse; a headless run, which has its terminal, leaves none.</summary>
public class StartFailureTests
{
    [Theory]
    [InlineData(new[] { "--window", "5x5" }, "--window 5x5: expected WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames 0: must be at least 1")]
    [InlineData(new[] { "--headless", "--window", "5x5" }, null)]
    public async Task A_failed_window_start_is_logged_in_the_named_data_folder(string[] args, string? logged)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cleave-start-{Guid.NewGuid():N}");
        try
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Cleave"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // The folder goes first, so it is already named before the argument that fails to
            // parse.
            foreach (var a in new[] { "--data-dir=" + data }.Concat(args)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the process runs: a full one would block the child until
            // the 30 s token cancels the wait.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(2, p.ExitCode);
            var log = Path.Combine(data, StartFailure.LogFileName);
            // Null marks the headless row: the same bad 5x5 still exits with 2, but no file may
            // appear.
            if (logged is null) Assert.False(File.Exists(log), "a headless run wrote a start log");
            else
            {
                Assert.Contains(logged, await err);
                Assert.Contains(logged, File.ReadAllText(log));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
