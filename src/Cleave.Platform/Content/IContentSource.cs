namespace Cleave.Platform.Content;

/// <summary>Where resources come from: the authored content folder, or anything else that can list and load by path.</summary>
public interface IContentSource
{
    /// <summary>Loads the asset at a checked resource path (no extension), or returns null if there is none.</summary>
    object? Load(string path, Type wanted);
    /// <summary>Resource paths of the assets directly in a folder, in a stable order.</summary>
    IEnumerable<string> List(string folder);
}
