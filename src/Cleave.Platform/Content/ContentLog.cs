using System.Text.Json;
using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>The problems found while reading one content file, each naming the file, the object path and the field.</summary>
internal sealed class ContentLog
{
    public readonly string File;
    public readonly List<ContentProblem> Problems = new();
    /// <summary>Numbers outside the range the game can play: clamped, so the file still loads, but a problem to the content check.</summary>
    public readonly List<ContentProblem> OutOfRange = new();
    /// <summary>References back to a file being read: they load (as the object under construction), but the content check reports them.</summary>
    public readonly List<ContentProblem> Cycles = new();
    /// <summary>The template's object tree, once built, for "#A/B" references.</summary>
    public GameObject? Tree;

    public ContentLog(string file, GameObject? tree) { File = file; Tree = tree; }

    public void Add(string obj, string field, string message) => Problems.Add(new ContentProblem(File, obj, field, message));

    public static string NotCompiled(Type t) =>
        $"cannot read a {t.Name}: this build has no collections of its items compiled (register them with CollectionType.Register)";

    public static string Expected(string what, JsonElement got) => $"expected {what}, got {Describe(got)}";

    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + Shorten(v.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    public static string TypeName(Type t)
    {
        if (t.IsArray) return "array of " + TypeName(t.GetElementType()!);
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        var tick = n.IndexOf('`');
        if (tick > 0) n = n[..tick];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
