using System.Reflection;
using System.Text.Json;
using Cleave.Platform;

namespace Cleave.Game;

public sealed class GameBootOptions
{
    public string ContentRoot = "content";
    /// <summary>Where preferences and analytics go; null keeps preferences in memory and writes no analytics file.</summary>
    public string? DataDir;
    public int Seed;
    public bool ThrowExceptions;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>The first scene; null is the scene at build index 0.</summary>
    public string? StartScene;
    /// <summary>Runs after the content generators and before the first scene loads (tests register stand-ins here).</summary>
    public Action<Engine>? BeforeFirstScene;
}

/// <summary>Boots the engine with the game's content, services and physics, and loads the first scene.</summary>
public static class GameBoot
{
    public const string SceneListFile = "scenes.json";

    public static IReadOnlyList<Assembly> Assemblies { get; } = new[] { typeof(GameBoot).Assembly, typeof(Engine).Assembly };

    public static Engine Start(GameBootOptions o)
    {
        var root = Path.GetFullPath(o.ContentRoot);
        var scenes = ReadSceneList(Path.Combine(root, SceneListFile));
        var engine = Engine.Boot(new EngineOptions
        {
            ResetStaticsOf = Assemblies,
            Seed = o.Seed,
            ThrowExceptions = o.ThrowExceptions,
            Scenes = scenes,
            Content = new JsonContentSource(root, Assemblies),
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
        });
        if (o.DataDir is not null)
        {
            engine.Services.Set(new PreferenceStore(o.DataDir));
            engine.Services.Set<IAnalytics>(new FileAnalytics(o.DataDir));
            engine.Services.Set<IHaptics>(new SilentHaptics());
            engine.Services.Set<ISocialService>(new LocalSocialService());
        }
        PhysicsWorld.Install(engine);
        ContentGeneratorAttribute.RunAll(engine.Resources, Assemblies);
        o.BeforeFirstScene?.Invoke(engine);
        engine.Scenes.Load(o.StartScene ?? scenes[0]);
        return engine;
    }

    /// <summary>The scene names in build order: a JSON array of names.</summary>
    public static string[] ReadSceneList(string file)
    {
        if (!File.Exists(file)) throw new ResourceException($"{file}: the scene list is missing");
        string[]? names;
        try { names = JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)); }
        catch (JsonException e) { throw new ResourceException($"{file}: {e.Message}"); }
        if (names is null || names.Length == 0) throw new ResourceException($"{file}: the scene list is empty");
        for (var i = 0; i < names.Length; i++)
            if (string.IsNullOrEmpty(names[i])) throw new ResourceException($"{file}: [{i}]: empty scene name");
        return names;
    }
}
