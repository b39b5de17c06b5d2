using Cleave.Game.Flow;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests;

/// <summary>
/// Boots the real game headless on the repository's content/ folder (found by walking up from the test's
/// base directory), with ThrowExceptions on so a failing callback fails the test.
///   var engine = GameFixture.Boot();                      // in-memory preferences, recording services
///   var engine = GameFixture.Boot(dataDir: tempDir);      // preferences and analytics in a folder
///   GameFixture.Boot(before: e => e.Resources.Register("Towers/0/1", template)); // stand-ins before the first scene
/// Then drive it: engine.StepFrames(n) / engine.StepUntil(cond, max). Tests that boot carry [Collection("engine")].
/// </summary>
public static class GameFixture
{
    static string? contentRoot;

    public static string ContentRoot => contentRoot ??= FindContentRoot();

    public static Engine Boot(string? dataDir = null, int seed = 1, string? startScene = null, Action<Engine>? before = null) =>
        GameBoot.Start(new GameBootOptions
        {
            ContentRoot = ContentRoot,
            DataDir = dataDir,
            Seed = seed,
            ThrowExceptions = true,
            StartScene = startScene,
            BeforeFirstScene = before,
        });

    static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cleave.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content/ folder above " + AppContext.BaseDirectory);
    }

    /// <summary>A fresh empty folder under the system temp folder, for a data directory.</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "cleave-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
