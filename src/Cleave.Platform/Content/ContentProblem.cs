namespace Cleave.Platform.Content;

/// <summary>One authoring error: the file (relative to the content root), the object path in its tree, the field.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var s = File;
        if (ObjectPath.Length > 0) s += $": object \"{ObjectPath}\"";
        if (Field.Length > 0) s += $": field \"{Field}\"";
        return s + ": " + Message;
    }
}
