namespace Cleave.Desktop;

/// <summary>
/// The folders the packages ship with the program (content, fonts): beside it, or, in the macOS app, in
/// Contents/Resources, where a bundle keeps what is not code (Contents/MacOS is for code only, and signing
/// refuses anything else there).
/// </summary>
public static class AppFolders
{
    public static string Find(string name, string? programDir = null)
    {
        var dir = programDir ?? AppContext.BaseDirectory;
        var beside = Path.Combine(dir, name);
        if (Directory.Exists(beside)) return beside;
        var resources = Path.GetFullPath(Path.Combine(dir, "..", "Resources", name));
        return Directory.Exists(resources) ? resources : beside;
    }
}
