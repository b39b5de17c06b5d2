using System.Reflection;
using Cleave.Game.Blades;
using Cleave.Game.Screens;
using Cleave.Game.Settings;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.HostServices;
using Cleave.Platform.Storage;

namespace Cleave.Game.Flow;

/// <summary>Boots the engine with the game's content, services and physics, and loads the first scene.</summary>
internal static class GameBoot
{
    public const string SceneList = "scenes";

    public static IReadOnlyList<Assembly> Assemblies { get; } = new[] { typeof(GameBoot).Assembly, typeof(Engine).Assembly };

    public static Engine Start(GameBootOptions o)
    {
        var content = new JsonContentSource(o.ContentRoot, Assemblies);
        var scenes = ReadSceneList(content);
        StartupLog.Mark("boot: content source, scene list");
        var engine = Engine.Boot(new EngineOptions
        {
            ResetStaticsOf = Assemblies,
            Seed = o.Seed,
            ThrowExceptions = o.ThrowExceptions,
            Scenes = scenes,
            Content = content,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
        });
        StartupLog.Mark("boot: engine");
        GameSettings.windowFromCommandLine = o.KeepWindowed;
        if (o.DataDir is not null)
        {
            var files = o.DataFolder is { } folder ? new FolderFiles(folder) : null;
            engine.Services.Set(files is null ? new PreferenceStore(o.DataDir) { WritesBehind = o.PreferencesWriteBehind }
                : new PreferenceStore(o.DataDir, files) { WritesBehind = o.PreferencesWriteBehind });
            engine.Services.Set<IAnalytics>(files is null ? new FileAnalytics(o.DataDir) : new FileAnalytics(o.DataDir, files));
            engine.Services.Set<IHaptics>(new SilentHaptics());
            engine.Services.Set<ISocialService>(new LocalSocialService());
        }
        StartupLog.Mark("boot: services");
        PhysicsWorld.Install(engine, o.PhysicsWarmup);
        if (o.PhysicsWarmup) MeshCut.Warmup();
        StartupLog.Mark("boot: physics");
        ContentGeneratorAttribute.RunAll(engine.Resources, Assemblies);
        StartupLog.Mark("boot: content generators");
        o.BeforeFirstScene?.Invoke(engine);
        CheckLevelTable(engine);
        AttachDesktopControls(engine.Resources);
        MusicPlayer.Attach(engine.Resources);
        StartupLog.Mark("boot: level table, screens");
        engine.Scenes.Load(o.StartScene ?? scenes[0]);
        StartupLog.Mark("boot: first scene loaded");
        return engine;
    }

    /// <summary>Pause and settings ride on the flow controller's template, beside the Escape key's quit (once all content is in).</summary>
    static void AttachDesktopControls(ResourceStore store)
    {
        if (store.TryLoad<GameObject>("Common/CanvasManager") is not { } manager) return;
        if (manager.GetComponent<PauseControl>() is null) manager.AddComponent<PauseControl>();
        if (manager.GetComponent<SettingsControl>() is null) manager.AddComponent<SettingsControl>();
        if (manager.GetComponent<ScreenFocus>() is null) manager.AddComponent<ScreenFocus>();
    }

    /// <summary>
    /// The templates the first scene's first frame makes its managers and screens from (built in code, most of their
    /// time rasterising the screens' panels and pictures).
    /// </summary>
    public static readonly string[] FirstFrameTemplates =
    {
        "Common/Storage", "Common/GlobalSettings", "Common/Inventory",
        "Common/CanvasCommon", "Common/CanvasMenu", "Common/CanvasHUD", "Common/CanvasProgress", "Common/CanvasInventory",
        "Common/" + ScreenTemplates.Pause, "Common/" + ScreenTemplates.Settings, "Common/" + ScreenTemplates.Hints,
    };

    /// <summary>
    /// Builds <see cref="FirstFrameTemplates"/> ahead of the first frame, then runs the physics warm-up (for a boot
    /// that left it out), so the window can have it done on another thread while it opens. Nothing else may use the
    /// engine until it returns. Templates are made from content and code alone and draw nothing from the game's
    /// random numbers, and the warm-up steps a world of its own, so the game plays the same either way.
    /// </summary>
    public static void Prebuild(Engine engine)
    {
        foreach (var path in FirstFrameTemplates)
        {
            // One that fails here fails again, and is reported, where the game asks for it.
            try { engine.Resources.TryLoad<GameObject>(path); }
            catch (Exception) { }
        }
        StartupLog.Mark("first frame's templates built");
        engine.GetSystem<PhysicsWorld>()?.Warmup();
        MeshCut.Warmup();
        StartupLog.Mark("physics and cutter warmed up");
    }

    /// <summary>Refuses to start on a world table that would only fail later, at the first tower or world change.</summary>
    static void CheckLevelTable(Engine engine)
    {
        var template = engine.Resources.TryLoad<GameObject>(LevelController.TemplatePath);
        var lc = template?.GetComponent<LevelController>();
        if (lc is null) return; // reported by the bootstrap when it needs the template
        var problems = LevelController.CheckTable(lc.levels);
        if (problems.Count > 0)
            throw new ContentException(problems.Select(p => new ContentProblem(LevelController.TemplatePath + ".json", template!.name, "LevelController." + p.field, p.message)).ToList());
    }

    /// <summary>The scene names in build order, from the plain list "scenes" (scenes.json).</summary>
    public static string[] ReadSceneList(JsonContentSource content)
    {
        var names = content.ReadList(SceneList);
        if (names.Count == 0) throw new ResourceException($"{SceneList}.json: the scene list is empty");
        for (var i = 0; i < names.Count; i++)
            if (string.IsNullOrEmpty(names[i])) throw new ResourceException($"{SceneList}.json: [{i}]: empty scene name");
        return names.ToArray();
    }
}
