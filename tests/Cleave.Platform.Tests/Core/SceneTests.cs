/*
 * Checks scene loading and the queries that search the live objects. Boot registers two small
 * scenes, built as templates by the Scene helper, and the tests load them by name, advance the
 * engine and look at what is alive or found. Keeper marks its object to survive a load, while
 * Marker only serves as something to search for.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

public sealed class Keeper : Component
{
    protected internal override void Awake() => DontDestroyOnLoad(gameObject);
}

[Collection("engine")]
public class SceneTests
{
    /// <summary>
    /// Each pair becomes a child of one template root; a null component leaves that child bare.
    /// </summary>
    static GameObject Scene(params (string name, Type? component)[] roots)
    {
        var t = GameObject.CreateTemplate("scene");
        foreach (var (name, component) in roots)
        {
            var go = GameObject.CreateTemplate(name);
            if (component is not null) go.AddComponent(component);
            go.transform.SetParent(t.transform, false);
        }
        return t;
    }

    static Engine Boot()
    {
        // The position in Scenes is the build index the tests expect: A is 0 and B is 1. Each
        // scene's content is registered under "Scenes/" plus its name.
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, Scenes = new[] { "A", "B" } });
        e.Resources.Register("Scenes/A", Scene(("Keeper", typeof(Keeper)), ("Thing", typeof(Marker))));
        e.Resources.Register("Scenes/B", Scene(("Other", typeof(Marker))));
        return e;
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_the_survivors()
    {
        var engine = Boot();
        var loaded = new List<Scene>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s);
        SceneManager.LoadScene("A");
        // No Tick is needed first: LoadScene has the scene's objects in place when it returns.
        var keeper = GameObject.Find("Keeper")!;
        var thing = GameObject.Find("Thing")!;
        Assert.Equal(("A", 0), (SceneManager.GetActiveScene().name, SceneManager.GetActiveScene().buildIndex));

        var op = SceneManager.LoadSceneAsync("B");
        // Holds the load at 0.9 after two ticks, with the old scene's objects still alive, until
        // activation is allowed.
        op.allowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 4; i++) { engine.Tick(0.01f); progress.Add(op.progress); }
        Assert.Equal(new[] { 0.45f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.isDone);
        Assert.True(thing.IsAlive());

        op.allowSceneActivation = true;
        engine.Tick(0.01f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(("B", 1), (SceneManager.GetActiveScene().name, SceneManager.GetActiveScene().buildIndex));
        Assert.False(thing.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Equal(new[] { "A", "B" }, loaded.Select(s => s.name));
    }

    [Fact]
    public void Unknown_scenes_are_refused_by_name()
    {
        Boot();
        // Refused in the call itself, before any frame runs.
        var e = Assert.Throws<ResourceException>(() => SceneManager.LoadSceneAsync("C"));
        Assert.Contains("\"C\"", e.Message);
    }

    [Fact]
    public void Scene_queries_see_active_objects_and_enabled_components_only()
    {
        Boot();
        var a = new GameObject("a") { tag = "Blade" };
        var child = new GameObject("kid");
        child.transform.SetParent(a.transform);
        var m = child.AddComponent<Marker>();
        var hidden = new GameObject("hidden") { tag = "Blade" };
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var off = new GameObject("off").AddComponent<Marker>();
        off.enabled = false;

        Assert.Same(a, GameObject.Find("a"));
        Assert.Null(GameObject.Find("hidden"));
        // Names are compared with case: "a" exists but "A" does not match it.
        Assert.Null(GameObject.Find("A"));
        Assert.Same(a, GameObject.FindWithTag("Blade"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Blade"));
        // Leaves out the marker on the inactive object and the disabled one on an active object.
        Assert.Equal(new[] { m }, GameObject.FindObjectsOfType<Marker>());
        Assert.Same(m, a.GetComponentInChildren<Marker>());
        Assert.Same(m, child.GetComponentInParent<Marker>());
        // Looks at the object itself only; the marker sits on its child.
        Assert.Null(a.GetComponent<Marker>());
        Assert.Same(m, child.GetOrAddComponent<Marker>());
        // Adds a second marker, to a itself, so it has to come after the checks that count markers
        // or expect none on a.
        Assert.NotSame(m, a.GetOrAddComponent<Marker>());
        Assert.Empty(hidden.GetComponentsInChildren<Marker>());
        Assert.Single(hidden.GetComponentsInChildren<Marker>(includeInactive: true));
    }
}
