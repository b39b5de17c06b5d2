/*
 * Boots an engine and assembles the tower, blade, recorders and optional camera that the blade
 * tests work with. The constructor puts services, templates, settings and the resting point in
 * place first, and only then lets MakeBlade create the blade and hand it to the tower. From there
 * a test calls StartGame, sets the pointer with Down or Up and advances time with Frame, or
 * reports a contact directly with Touch. Blocks are added through Block and can be cut once
 * Refresh has run. The templates and the box mesh come from the static helpers at the end.
 */
using System.Numerics;
using System.Reflection;
using Cleave.Game.Blades;
using Cleave.Game.Cameras;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Effects;
using Cleave.Platform.HostServices;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// A blade on a tower made by hand: a tower manager that does not run its own start-up (its resting points and
/// blocks are set here), the global settings the blocks need, and a blade built like the authored templates.
/// One frame is one physics step (0.02 s).
/// </summary>
internal sealed class BladeRig
{
    public const float Step = 0.02f;

    public readonly Engine E;
    public readonly TowerManager Tower;
    /// <summary>
    /// The recorders stand in for real sound and vibration, so tests can read back what was played.
    /// </summary>
    public readonly RecordingAudioOutput Audio = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly Material Main = new("Main", Color.white);
    public readonly Material Steel = new("Steel", Color.gray);
    public readonly Material Cap = new("Cap", Color.red);
    /// <summary>
    /// Stays empty unless the rig was made with register set to true.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// MakeBlade fills this and the three fields below, and replaces them when called again, so a
    /// test must not hold on to an old blade by accident.
    /// </summary>
    public GameObject BladeObj = null!;
    public Blade Blade = null!;
    public BladeFire Fire = null!;
    public ContactPoint Contact = null!;
    /// <summary>
    /// Null unless the rig was asked for a camera.
    /// </summary>
    public CameraControl? Cam;

    public static Engine Boot()
    {
        // Engine errors are thrown so that they fail the test, the fixed seed makes random choices
        // repeat, and resetting the game assembly's statics drops event handlers left by an
        // earlier rig.
        var e = Engine.Boot(new EngineOptions
        {
            ThrowExceptions = true,
            Seed = 7,
            ResetStaticsOf = new[] { typeof(Blade).Assembly },
        });
        return e;
    }

    public BladeRig(Vector3 rest, bool brokenSkin = true, bool register = true, bool camera = false)
    {
        E = Boot();
        E.Services.Set<IAudioOutput>(Audio);
        E.Services.Set<IHaptics>(Haptics);
        // Registered before the blade exists, because the blade makes its cleaner as it starts.
        E.Resources.Register("TowerCleaner", CleanerTemplate());

        var settings = new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        settings.forceSettings = new ForceSettings { physicMaterial = new PhysicMaterial() };
        settings.sliceMaterials = new[] { Cap };

        if (camera)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            Cam = cam.AddComponent<CameraControl>();
        }

        var towerObj = new GameObject("Tower");
        Tower = towerObj.AddComponent<TowerManager>();
        // Its own start-up would build and ask the inventory for a blade; the rig does that part.
        Tower.enabled = false;
        // The blade floats to the newest point in this list, so the list needs an entry before
        // MakeBlade runs.
        Tower.lastContactPoints.Add(rest);

        if (register)
        {
            // These events are static, so they are hooked once per rig and go on reporting for a
            // blade made later by a second MakeBlade.
            Blade.OnPress += p => Events.Add(p ? "press" : "release");
            Blade.OnSlice += () => Events.Add("slice");
            Blade.OnComplete += () => Events.Add("complete");
            Blade.OnGameOver += () => Events.Add("gameover");
        }
        MakeBlade(brokenSkin);
    }

    /// <summary>
    /// Called by the constructor, and again by tests that need a new blade after destroying the
    /// first.
    /// </summary>
    public void MakeBlade(bool brokenSkin)
    {
        // Created far from the tower, so that a blade which failed to place itself would be
        // noticed at once.
        BladeObj = EngineObject.Instantiate(BladeTemplate(brokenSkin), new Vector3(-1000, 1000, 0), Quaternion.Identity);
        Blade = BladeObj.GetComponent<Blade>()!;
        Fire = BladeObj.GetComponent<BladeFire>()!;
        Contact = BladeObj.GetComponentInChildren<ContactPoint>()!;
        // What the tower does when the inventory hands it the blade.
        Tower.bladeScript = Blade;
        Tower.BladeCreated(BladeObj);
        // One frame lets the blade start, so it is at rest and initialized when this returns.
        Frame();
    }

    /// <summary>Opens input as the game start does.</summary>
    public void StartGame()
    {
        // C# lets only the declaring class raise an event, hence the way round through
        // RaiseStatic.
        RaiseStatic(typeof(CanvasManager), "OnGameStarted");
        Frame();
    }

    /// <summary>
    /// Raises a static event from outside its class. With no subscribers, or with a name that
    /// matches no field, nothing happens and nothing is reported, so renaming the event would leave
    /// StartGame without effect.
    /// </summary>
    public static void RaiseStatic(Type type, string eventName, params object[] args)
    {
        // A field-like event keeps its delegate in a static field of the same name, which is
        // private, hence the binding flags.
        var f = type.GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        (f?.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }

    public void Frame(int n = 1) => E.StepFrames(n, Step);

    /// <summary>
    /// Down and Up share one fixed position, so a held finger counts as stationary and not as a
    /// drag.
    /// </summary>
    public void Down() => E.Input.SetPointer(true, new Vector2(200, 400));
    public void Up() => E.Input.SetPointer(false, new Vector2(200, 400));

    /// <summary>A frame past the cut-set refresh interval, so every live block may be cut.</summary>
    public void Refresh() => Frame(4);

    /// <summary>Steps until a cut-set refresh has just happened.</summary>
    public void UntilRefresh()
    {
        // Remembers the last refresh and waits for the value to change. The assert fails the test
        // if the limit runs out first.
        var last = Blade.lastCutTime;
        Assert.True(E.StepUntil(() => Blade.lastCutTime != last, 10, Step));
    }

    /// <summary>
    /// Makes a block that stays where it is put. Leaving out the steel arguments gives an empty
    /// array, hence a block with no steel at all.
    /// </summary>
    public Sliceable Block(Vector3 position, float yaw = 0f, params BreakData[] steel)
    {
        var go = new GameObject("Block") { tag = "BlockSlice" };
        go.transform.position = position;
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        // The mesh and the collider below have the same size, so what is cut matches what is
        // touched.
        go.AddComponent<MeshFilter>().sharedMesh = Cube(1f, 0.5f);
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { Main };
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = 3f;
        var s = go.AddComponent<Sliceable>();
        s.mainMaterial = Main;
        s.steelMaterial = Steel;
        s.breakData = steel;
        // The tower's own start-up is off, so the block has to be entered in its list by hand.
        Tower.objects.Add(go);
        return s;
    }

    /// <summary>
    /// Both ends are in degrees around the block: SteelArc(10, 60) is a steel face 50 degrees wide.
    /// </summary>
    public static BreakData SteelArc(float from, float to) => new() { type = SurfaceType.Steel, degreeRange = new Vector2(from, to) };

    /// <summary>Sensor contact with a block, as the physics reports it.</summary>
    public void Touch(GameObject other) => Contact.Contact(other);

    /// <summary>
    /// Lays out the parts that BladeContentTests asks of the authored templates, at sizes the
    /// expected numbers depend on. The bottom point at -0.4 and the offset of 0.1 together give the
    /// resting height of 0.5 above the tower's point.
    /// </summary>
    public static GameObject BladeTemplate(bool brokenSkin)
    {
        var root = GameObject.CreateTemplate("TestBlade");
        root.tag = "Blade";
        var rb = Add<Rigidbody>(root);
        rb.isKinematic = true;
        rb.useGravity = false;
        Add<AudioSource>(root);
        var hull = Add<BoxCollider>(root);
        hull.isTrigger = true;
        hull.size = new Vector3(0.05f, 0.8f, 2f);
        var blade = Add<Blade>(root);
        Add<BladeFire>(root);

        var skin = Child(root, "Skin", Vector3.Zero);
        var anim = Add<Animator>(skin);
        anim.clips.Add(new AnimatorClip { rotationAmplitude = new Vector3(0, 0, 2) });
        var contact = Child(root, "Contact", new Vector3(0, -0.4f, 0));
        var sensor = Add<BoxCollider>(contact);
        sensor.isTrigger = true;
        sensor.size = new Vector3(0.05f, 0.1f, 2f);
        Add<ContactPoint>(contact).blade = blade;
        var bot = Child(root, "BotPoint", new Vector3(0, -0.4f, 0));
        var fire = Child(root, "Fire", Vector3.Zero);
        // Left active here; the blade turns the effect off as it starts and fire mode turns it on
        // again.
        Add<ParticleSystem>(fire).playOnAwake = true;
        var sparks = Child(root, "Sparks", new Vector3(0, -0.4f, 0));
        var ps = Add<ParticleSystem>(sparks);
        ps.loop = false;

        blade.rb = rb;
        blade.positionOffset = new Vector3(0, 0.1f, 0);
        blade.sliceSound = new AudioClip { name = "slice", samples = new float[10] };
        blade.normalSkin = skin;
        // Without this part brokenSkin stays null, and that is what makes a breaking blade fall
        // instead of swapping skins.
        if (brokenSkin)
        {
            var broken = Child(root, "Broken", Vector3.Zero);
            broken.SetActive(false);
            blade.brokenSkin = broken;
        }
        blade.bladeFireParticles = fire;
        blade.sliceParticles = ps;
        blade.sliceParticlesRenderer = ps;
        blade.botPoint = bot.transform;
        return root;
    }

    /// <summary>
    /// Just enough for the blade to make its cleaner: the two sides are bare children that are
    /// given no colliders.
    /// </summary>
    static GameObject CleanerTemplate()
    {
        var root = GameObject.CreateTemplate("TowerCleaner");
        var c = Add<TowerCleaner>(root);
        c.left = Child(root, "Left", Vector3.Zero).transform;
        c.right = Child(root, "Right", Vector3.Zero).transform;
        return root;
    }

    static T Add<T>(GameObject go) where T : Component => go.AddComponent<T>();

    /// <summary>
    /// Passing false keeps the child's values relative to the parent, and the local position is
    /// then set explicitly.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>A closed box mesh (w × h × w) centred on its pivot, flat shaded.</summary>
    public static Mesh Cube(float w, float h)
    {
        var hw = w / 2;
        var hh = h / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        // Adds one side from its outward normal n and two axes u and v lying in it. For the top of
        // a 1 by 0.5 box, n is (0,1,0), the centre is (0, 0.25, 0) and the corners are (±0.5,
        // 0.25, ±0.5).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = new Vector3(n.X * hw, n.Y * hh, n.Z * hw);
            var su = new Vector3(u.X * hw, u.Y * hh, u.Z * hw);
            var sv = new Vector3(v.X * hw, v.Y * hh, v.Z * hw);
            // Taken before the corners are added, so it is the index of this side's first vertex.
            var b = verts.Count;
            // Each side gets four vertices of its own, 24 in all. Shared corners could hold only
            // one normal and would round off the shading.
            verts.AddRange(new[] { c - su - sv, c + su - sv, c + su + sv, c - su + sv });
            norms.AddRange(new[] { n, n, n, n });
            // Cross(b - a, c - a) points out.
            var flip = Vector3.Dot(Vector3.Cross(u, v), n) < 0;
            if (!flip) tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "Cube" };
        m.vertices = verts.ToArray();
        m.normals = norms.ToArray();
        // All coordinates are zero, but there is one for each vertex, so the arrays keep equal
        // lengths.
        m.uv = new Vector2[verts.Count];
        m.triangles = tris.ToArray();
        return m;
    }
}
