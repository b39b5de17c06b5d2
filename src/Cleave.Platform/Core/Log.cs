namespace Cleave.Platform.Core;

/// <summary>
/// The one path by which the platform, the window and the game tell whoever runs them something: a line on
/// standard error (or <see cref="Output"/>), and an event that tests and tools can listen to. Each line names its
/// subsystem ("preferences: …", "physics: …"); <see cref="Debug"/> is the game's own way in, with its switch.
/// </summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    static readonly object sync = new();

    /// <summary>Where lines are written; null is standard error as it is at the time of writing.</summary>
    public static TextWriter? Output { get; set; }

    /// <summary>Every line, printed or not, with its level.</summary>
    public static event Action<Level, string>? Written;

    public static void Info(string text) => Write(Level.Info, text);
    public static void Warning(string text) => Write(Level.Warning, text);
    public static void Error(string text) => Write(Level.Error, text);

    internal static void Write(Level level, string text, bool print = true)
    {
        Written?.Invoke(level, text);
        if (!print) return;
        lock (sync) (Output ?? Console.Error).WriteLine(text);
    }
}
