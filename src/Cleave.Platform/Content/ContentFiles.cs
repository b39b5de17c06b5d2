using System.Text.Json;

namespace Cleave.Platform.Content;

/// <summary>
/// The files of a content folder: resource paths to files (never leading outside the folder, also not
/// through a link), listings, and parsing a file into a JSON document with any failure reported as a problem.
/// </summary>
internal sealed class ContentFiles
{
    public const string Ext = ".json";
    /// <summary>The largest content file read; the shipped ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;
    static readonly JsonDocumentOptions docOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly string root;
    readonly string rootWithSep;

    public ContentFiles(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new ResourceException($"content folder \"{contentRoot}\" does not exist");
        root = RealPath(Path.GetFullPath(contentRoot));
        if (root.Length > 1) root = root.TrimEnd(Path.DirectorySeparatorChar);
        rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
    }

    /// <summary>The file behind a resource path, or null if there is none. Anything that leads outside the content folder is refused.</summary>
    public string? FindFile(string path)
    {
        if (path.EndsWith(Ext, StringComparison.Ordinal)) path = path[..^Ext.Length];
        var p = ResourceStore.CheckPath(path);
        var full = Path.GetFullPath(Path.Combine(root, p + Ext));
        if (!IsInside(full)) throw new ResourceException($"resource path \"{path}\" is outside the content folder");
        if (!File.Exists(full)) return null;
        var real = RealPath(full);
        if (!IsInside(real)) throw new ResourceException($"resource path \"{path}\" leads outside the content folder (through a link)");
        return real;
    }

    public IEnumerable<string> List(string folder)
    {
        var f = ResourceStore.CheckPath(folder).TrimEnd('/');
        var dir = f.Length == 0 ? root : Path.GetFullPath(Path.Combine(root, f));
        if (!IsInside(dir) && dir != root) throw new ResourceException($"folder \"{folder}\" is outside the content folder");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var real = RealPath(dir);
        if (!IsInside(real) && real != root) throw new ResourceException($"folder \"{folder}\" leads outside the content folder (through a link)");
        var prefix = f.Length == 0 ? "" : f + "/";
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(real, "*" + Ext))
            paths.Add(prefix + Path.GetFileNameWithoutExtension(file));
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>Every content file under the root as a resource path (no extension), in ordinal order. Linked folders are not entered.</summary>
    public IReadOnlyList<string> ListAll()
    {
        var paths = new List<string>();
        void Walk(string dir, string prefix)
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Ext))
                paths.Add(prefix + Path.GetFileNameWithoutExtension(file));
            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                if (new DirectoryInfo(sub).LinkTarget is not null) continue;
                Walk(sub, prefix + Path.GetFileName(sub) + "/");
            }
        }
        Walk(root, "");
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    bool IsInside(string fullPath) => fullPath.StartsWith(rootWithSep, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link along it resolved.</summary>
    public static string RealPath(string fullPath)
    {
        var rootPart = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>();
        void Push(string rel)
        {
            var parts = rel.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
            for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        }
        Push(fullPath.Substring(rootPart.Length));
        var current = rootPart;
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? rootPart; continue; }
            var next = Path.Combine(current, part);
            string? target = null;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (target is null) { current = next; continue; }
            if (++hops > 40) throw new ResourceException($"too many symbolic links under \"{fullPath}\"");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? rootPart;
                Push(target.Substring(current.Length));
            }
            else Push(target);
        }
        return current;
    }

    /// <summary>The file as a JSON document, or null with the reason added to <paramref name="log"/>.</summary>
    public static JsonDocument? Parse(string file, ContentLog log)
    {
        // A FIFO would block the read for ever, a device or a huge file would never end or exhaust memory.
        if (FileTypes.CannotRead(file, MaxFileBytes) is { } why)
        {
            log.Add("", "", "the file " + why);
            return null;
        }
        try { return JsonDocument.Parse(File.ReadAllText(file), docOptions); }
        catch (JsonException e)
        {
            var msg = e.Message;
            var cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            log.Add("", "", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {msg}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Add("", "", "cannot read the file: " + e.Message);
            return null;
        }
    }
}
