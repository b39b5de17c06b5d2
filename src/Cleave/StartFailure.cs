using System.Diagnostics;
using System.Runtime.InteropServices;
using Cleave.Game.Host;
using Cleave.Platform.Storage;

namespace Cleave;

/// <summary>
/// A window start that fails leaves its reason where a player finds it: in a log file in the data folder, and,
/// where the output reaches no one (a program started from Explorer or Finder), in a message box.
/// </summary>
public static class StartFailure
{
    public const string LogFileName = "start-error.log";
    public const string Caption = "Cleave cannot start";

    /// <summary>Writes the log (the data folder, else the temporary folder) and returns its path, or null if it could not be written.</summary>
    public static string? WriteLog(string dataDir, string reason)
    {
        foreach (var dir in new[] { dataDir, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            try
            {
                var path = Path.Combine(dir, LogFileName);
                // Never through a link planted under the log's name.
                using var folder = GuardedFolder.Open(dir);
                folder.WriteReplacing(LogFileName, System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} Cleave {IGameView.GameVersion}\n{reason.TrimEnd()}\n"));
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>The reason in the system's own message box; nothing on Linux, whose players start it from a terminal or see its menu entry fail.</summary>
    public static void Show(string reason, string? logPath)
    {
        var text = reason.TrimEnd() + (logPath is null ? "" : $"\n\n(also written to {logPath})");
        try
        {
            if (OperatingSystem.IsWindows())
            {
                const uint ok = 0, iconError = 0x10, setForeground = 0x10000;
                MessageBoxW(0, text, Caption, ok | iconError | setForeground);
            }
            else if (OperatingSystem.IsMacOS())
            {
                // The text goes in as an argument, so nothing in it is read as AppleScript.
                var start = new ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
                foreach (var a in new[] { "-e", "on run argv", "-e", $"display alert \"{Caption}\" message (item 1 of argv) as critical", "-e", "end run", text })
                    start.ArgumentList.Add(a);
                using var p = Process.Start(start);
                p?.WaitForExit();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or IOException) { }
    }

    [DllImport("user32", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(nint owner, string text, string caption, uint type);
}
