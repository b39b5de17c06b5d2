/*
 * Checks what Instantiate copies, what it redirects and what it shares. MakeTemplate fills a Probe
 * with each kind of reference: into its own tree, to outside objects, to assets, to records and
 * collections, and to code handlers. The tests then compare the copy with the original, write to
 * the copy to prove the two are separate, and use the static Probe.awakes to see which probes went
 * live. Booting with ResetStaticsOf brings that counter back to zero for each test.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Core;

/// <summary>
/// Copied along with the component that holds it, where a mesh or material would be shared.
/// </summary>
[DataRecord]
public sealed class Sector
{
    public int count;
    public GameObject? marker;
}

public sealed class Probe : Component
{
    /// <summary>
    /// Counts over all probes, so a template that wrongly awoke would show up in the total.
    /// </summary>
    public static int awakes;
    public GameObject? self;
    public Transform? childTransform;
    public Probe? childProbe;
    public GameObject? outside;
    public GameObject? otherTemplate;
    public Mesh? mesh;
    public Material? material;
    public Sector? sector;
    public Sector? sameSector;
    public List<Sector> sectors = new();
    public int[] numbers = Array.Empty<int>();
    public Material[] materials = Array.Empty<Material>();
    public Dictionary<string, int> counts = new();
    public Action? handler;
    public event Action? Changed;
    /// <summary>
    /// An event can be read only inside its own class, so the tests need this to see whether
    /// handlers are attached.
    /// </summary>
    public bool HasChangedHandlers => Changed is not null;
    protected internal override void Awake() => awakes++;
}

[Collection("engine")]
public class TemplateTests
{
    static (GameObject template, Probe probe, GameObject child) MakeTemplate(GameObject outside, GameObject other, Mesh mesh, Material mat)
    {
        var t = GameObject.CreateTemplate("Block");
        t.tag = "BlockSlice";
        t.layer = 3;
        var child = GameObject.CreateTemplate("Edge");
        child.transform.SetParent(t.transform, false);
        // Lies on the y axis, so the turn about y given to the copy later leaves the offset
        // unchanged.
        child.transform.localPosition = new Vector3(0, 1, 0);
        var childProbe = child.AddComponent<Probe>();
        var p = t.AddComponent<Probe>();
        // One record in two fields, to check that the copy also holds a single record and not two;
        // its marker points into the tree.
        var shared = new Sector { count = 2, marker = child };
        p.self = t;
        p.childTransform = child.transform;
        p.childProbe = childProbe;
        p.outside = outside;
        p.otherTemplate = other;
        p.mesh = mesh;
        p.material = mat;
        p.sector = shared;
        p.sameSector = shared;
        // Puts a reference to the root inside a record inside a list, so redirecting has to reach
        // through both.
        p.sectors = new List<Sector> { new() { count = 5, marker = t } };
        p.numbers = new[] { 1, 2, 3 };
        p.materials = new[] { mat };
        p.counts = new Dictionary<string, int> { ["a"] = 1 };
        p.handler = () => { };
        p.Changed += () => { };
        return (t, p, child);
    }

    [Fact]
    public void A_copy_points_into_itself_shares_assets_and_copies_records()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(Probe).Assembly } });
        var outside = new GameObject("Outside");
        var other = GameObject.CreateTemplate("Other");
        var mesh = new Mesh();
        var mat = new Material("m", Color.red);
        var (t, p, child) = MakeTemplate(outside, other, mesh, mat);
        // Adding components to a template does not awake them.
        Assert.Equal(0, Probe.awakes);

        var copy = EngineObject.Instantiate(t, new Vector3(5, 0, 0), Quat.Euler(0, 90, 0));
        var c = copy.GetComponent<Probe>()!;
        var copyChild = copy.transform.Find("Edge")!;

        // Only the root's name gets "(Clone)"; the child is still found as "Edge".
        Assert.Equal(("Block(Clone)", "Edge", "BlockSlice", 3), (copy.name, copyChild.gameObject.name, copy.tag, copy.layer));
        Assert.False(copy.IsTemplate);
        Assert.True(t.IsTemplate);
        Assert.Equal(2, Probe.awakes); // the copy's two probes, never the template's
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        Assert.Equal(90f, copy.transform.eulerAngles.Y, 3);
        // Position (5, 0, 0) plus the child's offset (0, 1, 0); compared with a tolerance because
        // the offset passes through a rotation.
        Assert.Equal(new Vector3(5, 1, 0), copyChild.position, new Vec3Comparer());

        // References into the tree point into the copy.
        Assert.Same(copy, c.self);
        Assert.Same(copyChild, c.childTransform);
        Assert.Same(copyChild.GetComponent<Probe>(), c.childProbe);
        // Anything else stays shared.
        Assert.Same(outside, c.outside);
        // A template outside the copied tree is an ordinary outside reference, so it is neither
        // copied nor redirected.
        Assert.Same(other, c.otherTemplate);
        Assert.Same(mesh, c.mesh);
        Assert.Same(mat, c.material);
        Assert.Same(mat, c.materials[0]);
        // Records are copied (once per record: two fields sharing one still share its copy), and so are collections.
        Assert.NotSame(p.sector, c.sector);
        Assert.Same(c.sector, c.sameSector);
        Assert.Equal(2, c.sector!.count);
        Assert.Same(copyChild.gameObject, c.sector.marker);
        Assert.NotSame(p.sectors, c.sectors);
        Assert.NotSame(p.sectors[0], c.sectors[0]);
        Assert.Same(copy, c.sectors[0].marker);
        // Writes through the copy's collections; the original's values below must not change.
        c.numbers[0] = 99;
        c.materials[0] = new Material();
        c.counts["a"] = 7;
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Same(mat, p.materials[0]);
        Assert.Equal(1, p.counts["a"]);
        // Code handlers belong to the original's subscribers.
        Assert.Null(c.handler);
        Assert.False(c.HasChangedHandlers);
        // Shows that the original did have a handler, so the copy's missing one was dropped and
        // not simply never set.
        Assert.True(p.HasChangedHandlers);
        // The template itself is untouched.
        Assert.Same(t, p.self);
        Assert.Same(child, p.sector!.marker);
    }

    [Fact]
    public void Copying_a_live_object_works_the_same_and_keeps_its_world_pose()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(Probe).Assembly } });
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(0, 2, 0);
        var live = new GameObject("Live");
        live.transform.SetParent(parent.transform, false);
        live.transform.localPosition = new Vector3(1, 0, 0);
        var probe = live.AddComponent<Probe>();
        probe.self = live;

        var copy = EngineObject.Instantiate(live);
        Assert.Equal("Live(Clone)", copy.name);
        Assert.Null(copy.transform.parent);
        // The copy has no parent, so it takes the world position: the parent's (0, 2, 0) plus the
        // local (1, 0, 0).
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.position);
        Assert.Same(copy, copy.GetComponent<Probe>()!.self);
        Assert.Same(live, probe.self);

        var under = EngineObject.Instantiate(live, parent.transform);
        Assert.Same(parent.transform, under.transform.parent);
        // With a parent given, the local position is kept instead, which puts this copy at the
        // same world point as the original.
        Assert.Equal(new Vector3(1, 0, 0), under.transform.localPosition);

        // Given a component, it copies the whole game object and returns the copy's matching
        // component.
        var component = EngineObject.Instantiate(probe);
        Assert.Equal("Live(Clone)", component.gameObject.name);
        Assert.NotSame(probe, component);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_inactive_and_awakes_on_activation()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(Probe).Assembly } });
        var t = GameObject.CreateTemplate("Sleeper");
        t.AddComponent<Probe>();
        // The copy takes over the inactive state, so its Awake is held back until SetActive(true).
        t.SetActive(false);
        var copy = EngineObject.Instantiate(t);
        Assert.False(copy.activeInHierarchy);
        Assert.Equal(0, Probe.awakes);
        copy.SetActive(true);
        Assert.Equal(1, Probe.awakes);
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance only a constant
        /// can guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
