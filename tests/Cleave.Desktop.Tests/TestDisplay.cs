namespace Cleave.Desktop.Tests;

/// <summary>
/// Whether the tests' display can hold a window, asked once per test process: with every test attribute asking on
/// its own, a check that failed now and then on a busy machine skipped single tests at random (and a table of
/// cases then ran with no cases). A failed check gets a second and third try before the tests are skipped.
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
