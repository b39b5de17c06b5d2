namespace Cleave.Platform.Core;

/// <summary>The game's log: through <see cref="Log"/>, printed only while <see cref="logEnabled"/> is on.</summary>
public static class Debug
{
    public static bool logEnabled = true;

    /// <summary>Every message, also when output is off, for tests that check what was said.</summary>
    public static event Action<string>? MessageLogged;

    public static void Log(object? message) => Write("", message);
    public static void LogWarning(object? message) => Write("warning: ", message);
    public static void LogError(object? message) => Write("error: ", message);

    static void Write(string prefix, object? message)
    {
        var text = message?.ToString() ?? "null";
        MessageLogged?.Invoke(text);
        var level = prefix.Length == 0 ? Core.Log.Level.Info : prefix[0] == 'w' ? Core.Log.Level.Warning : Core.Log.Level.Error;
        Core.Log.Write(level, prefix + text, print: logEnabled);
    }

    internal static void Reset()
    {
        logEnabled = true;
        MessageLogged = null;
    }
}
