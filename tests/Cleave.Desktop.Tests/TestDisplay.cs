namespace Cleave.Desktop.Tests;

/// <summary>
/// Whether the tests' display can hold a window, asked once per test process: every test attribute asking on its
/// own, from the runner's threads at once, made the answer differ between tests (a table of cases then ran with
/// no cases). A busy machine gets a second and third try before the tests are skipped.
/// </summary>
public static class TestDisplay
{
    static readonly Lazy<string?> problem = new(() =>
    {
        var why = DisplayCheck.Problem();
        for (var i = 0; i < 2 && why is not null && !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")); i++)
        {
            Thread.Sleep(1000);
            why = DisplayCheck.Problem();
        }
        return why;
    });

    public static string? Problem => problem.Value;
}
