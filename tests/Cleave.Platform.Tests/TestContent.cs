/*
 * Gives a test its own content folder under the temp directory, with a fresh Guid in its name so
 * tests do not share files: Write fills it, Source or Boot reads it, and Dispose deletes it.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests;

/// <summary>A throw-away content folder for one test.</summary>
public sealed class TestContent : IDisposable
{
    public string Root { get; }

    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "cleave-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public TestContent Write(string relativeFile, string text)
    {
        var full = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public JsonContentSource Source() => new(Root, new[] { typeof(TestContent).Assembly });

    /// <summary>Boots an engine reading this folder.</summary>
    public Engine Boot(int seed = 1)
    {
        return Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = seed, Content = Source(), ResetStaticsOf = new[] { typeof(TestContent).Assembly } });
    }

    public void Dispose()
    {
        // An IOException, for example from a file still open, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
