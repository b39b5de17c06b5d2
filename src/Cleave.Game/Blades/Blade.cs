using System.Collections;
using System.Numerics;
using Cleave.Game.Cameras;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Effects;
using Cleave.Platform.HostServices;
using Cleave.Platform.Inputs;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// The player's blade: reads the touch every frame, moves in physics steps (down while pressed, back up to the
/// tower's resting point when released), cuts the blocks its sensor reports, and ends once, by completing the
/// level or by breaking.
/// </summary>
internal class Blade : Component
{
    [Range(0, 100)]
    public int bladePower = 2;
    public Rigidbody? rb;
    [Range(-10, 10)]
    public Vector3 positionOffset;
    [Range(-360, 360)]
    public Vector3 rotationOffset;
    [Range(0.001, 1)]
    public float cutCheckInterval = 0.05f;
    public float lastCutTime;
    [NotCopied] public HashSet<Sliceable> previousCuts = new();
    [NotCopied] List<Sliceable> cutScan = new();
    public AudioClip? sliceSound;
    public AudioSource? audioSource;
    public Transform tr = null!;
    [Range(-10, 10)]
    public float finishPositionY = 1.5f;
    [Range(-360, 360)]
    public float finishRotationX = 80f;
    public bool pressed;
    [Range(-5, 5, YMin = -50, YMax = 0)]
    public Vector3 speed = new(0f, -5f, 0f);
    // The blade must come down: a y of 0 or above never reaches the tower.
    [Range(-5, 5, YMin = -50, YMax = -0.5)]
    public Vector3 maxSpeed = new(0f, -5f, 0f);
    public Collider[] colliders = Array.Empty<Collider>();
    public bool bladeBreak;
    public Vector3 rbPosition;
    public bool blockInput = true;
    public bool initialized;
    /// <summary>Steel faces met and survived in this level (the level's stars ask for none).</summary>
    public int steelHits;

    public static event Action? OnComplete;
    public static event Action? OnGameOver;
    public static event Action<bool>? OnPress;
    public static event Action? OnSlice;

    public GameObject? normalSkin;
    public GameObject? brokenSkin;
    public Animator? anim;
    public GameObject? towerCleaner;
    public GameObject? bladeFireParticles;
    public BladeFire bladeFire = null!;
    public ParticleSystem? sliceParticles;
    /// <summary>The slice effect's renderer; on this platform the effect draws with its own material.</summary>
    public ParticleSystem? sliceParticlesRenderer;
    public Vector3 lastContactPoint;
    public Transform? botPoint;
    public bool audioReseted;
    [Range(0.01, 10)]
    public float smoothTime = 1f;
    public float yVelocity;
    public long[] brokenPattern = { 0, 10, 50, 10, 100, 50 };
    public long[] slicePattern = { 30, 10 };

    protected override void Awake()
    {
        // The set is working state: a copy must not share the template's.
        // Sized for a tower and its pieces, so the refresh does not grow them a step at a time in play.
        previousCuts = new HashSet<Sliceable>(256);
        cutScan = new List<Sliceable>(256);
    }

    protected override void OnEnable()
    {
        TowerManager.OnCreated += Create;
        CanvasManager.OnGameStarted += CanvasManager_OnGameStarted;
    }

    protected override void OnDisable()
    {
        TowerManager.OnCreated -= Create;
        CanvasManager.OnGameStarted -= CanvasManager_OnGameStarted;
    }

    protected override void Start()
    {
        bladeFire = GetComponent<BladeFire>()!;
        if (bladeFireParticles.IsAlive()) bladeFireParticles!.SetActive(false);
        audioSource = GetComponent<AudioSource>();

        lastContactPoint = TowerManager.current!.GetLastContactPoint();

        anim = GetComponentInChildren<Animator>();
        speed = Vector3.Zero;
        tr = transform;
        colliders = GetComponentsInChildren<Collider>();

        tr.eulerAngles += rotationOffset;
        if (botPoint is not null) positionOffset.Y -= botPoint.localPosition.Y;
        tr.position = lastContactPoint + positionOffset;
        rbPosition = tr.position;

        var cam = CameraControl.current;
        if (cam.IsAlive())
        {
            cam!.target = tr;
            cam.Initialize();
        }

        var cleaner = Resources.TryLoad<GameObject>("TowerCleaner");
        if (cleaner is not null)
        {
            towerCleaner = Instantiate(cleaner);
            towerCleaner.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (towerCleaner.IsAlive()) Destroy(towerCleaner);
    }

    public void Create(Vector3 point) => initialized = true;

    public void CanvasManager_OnGameStarted() => StartCoroutine(Wait());

    public IEnumerator Wait()
    {
        while (!initialized) yield return null;
        // The release of the tap that started play belongs to the menu's button, not to the blade: seen as the
        // blade's first release it would drain the empty fire meter and take the blade's spare power before its
        // first hold.
        while (Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled) yield return null;
        speed = Vector3.Zero;
        blockInput = false;
        heldAtOpen = true;
    }

    // Input has just opened: a press that began while it was shut (this routine resumes after the frame's Update,
    // so a press begun in that frame was not seen) is the hold all the same.
    [NotCopied] bool heldAtOpen;

    protected override void Update()
    {
        if (bladeBreak || blockInput) return;
        if (Input.touchCount > 0)
        {
            var phase = Input.GetTouch(0).phase;
            if (heldAtOpen && !pressed && phase is TouchPhase.Moved or TouchPhase.Stationary) Press(TouchPhase.Began);
            Press(phase);
        }
        heldAtOpen = false;
        RefreshCuts();
    }

    /// <summary>Every object that may be cut until the next refresh; one scene-wide search per interval, not per contact.</summary>
    void RefreshCuts()
    {
        if (bladeBreak) return;
        if (Time.time - lastCutTime > cutCheckInterval)
        {
            // Refilled in place: a new set every refresh was most of the garbage of a frame of play.
            GameObject.FindObjectsOfType(cutScan);
            previousCuts.Clear();
            foreach (var s in cutScan) previousCuts.Add(s);
            cutScan.Clear();
            lastCutTime = Time.time;
        }
    }

    public void Press(TouchPhase phase)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                if (anim is not null) anim.enabled = false;
                SetCleaner(false);
                if (!audioReseted)
                {
                    audioReseted = true;
                    if (audioSource is not null) audioSource.pitch = 1f;
                }
                pressed = true;
                OnPress?.Invoke(true);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                speed = maxSpeed;
                break;
            case TouchPhase.Ended:
                if (anim is not null) anim.enabled = true;
                pressed = false;
                speed = Vector3.Zero;
                audioReseted = false;
                SetCleaner(true);
                bladeFire.isCooldown = true;
                sliceParticles?.Stop();
                OnPress?.Invoke(false);
                break;
        }
    }

    void SetCleaner(bool active)
    {
        if (towerCleaner.IsAlive()) towerCleaner!.SetActive(active);
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        rbPosition = rb.position;
        if (blockInput || bladeBreak) return;
        var dt = Time.fixedDeltaTime;
        if (pressed)
        {
            rbPosition = rb.position + speed * dt;
        }
        else
        {
            lastContactPoint = TowerManager.current!.GetLastContactPoint() + positionOffset;
            rbPosition.Y = Mathf.SmoothDamp(rbPosition.Y, lastContactPoint.Y, ref yVelocity, smoothTime, dt);
        }
        rb.MovePosition(rbPosition);
    }

    public void EnableFireMode(bool b)
    {
        bladePower = b ? 100000 : 0;
        if (bladeFireParticles.IsAlive()) bladeFireParticles!.SetActive(b);
    }

    public void BladeLevelComplete()
    {
        if (bladeBreak) return;
        bladeBreak = true;
        bladeFire.Stop();
        sliceParticles?.Stop();
        SetCleaner(false);
        if (anim is not null) anim.enabled = false;
        var p = tr.position;
        tr.position = new Vector3(p.X, finishPositionY, p.Z);
        var e = tr.eulerAngles;
        tr.eulerAngles = new Vector3(finishRotationX, e.Y, e.Z);
        GetComponent<BladeFeel>()?.Completed();
        OnComplete?.Invoke();
    }

    public void BladeBreak()
    {
        if (bladeBreak) return;
        Services.Haptics.Vibrate(brokenPattern);
        bladeBreak = true;
        bladeFire.Stop();
        sliceParticles?.Stop();
        if (brokenSkin.IsAlive())
        {
            if (normalSkin.IsAlive()) normalSkin!.SetActive(false);
            brokenSkin!.SetActive(true);
        }
        else
        {
            foreach (var c in colliders) if (c.IsAlive()) c.isTrigger = false;
            if (rb is not null)
            {
                rb.isKinematic = false;
                rb.useGravity = true;
            }
        }
        GetComponent<BladeFeel>()?.Broke();
        OnGameOver?.Invoke();
    }

    /// <summary>One contact with a cuttable block: split it, equip both pieces, and give the cut's feedback while pressed.</summary>
    public void Cut(Vector3 contact, Sliceable victim, float velocity = 0f)
    {
        if (bladeBreak) return;
        if (previousCuts.Remove(victim))
        {
            var right = tr.right;
            var pieces = MeshCut.Cut(victim, contact, right, victim.cutMaterial!);
            if (DebugMarkers.Enabled)
            {
                DebugMarkers.Add(contact, new Vector3(0.08f));
                DebugMarkers.AddPlane(contact, right, 0.9f);
            }
            FixChunk(pieces[0], victim, right);
            FixChunk(pieces[1], victim, -right);
            if (pressed)
            {
                if (audioSource is not null)
                {
                    audioSource.PlayOneShot(GetComponent<BladeFeel>() is { } feel ? feel.SliceClip(sliceSound) : sliceSound);
                    audioSource.pitch += 0.01f;
                }
                Services.Haptics.Vibrate(slicePattern);
                bladeFire.AddProgress();
                if (sliceParticlesRenderer is not null) sliceParticlesRenderer.material = victim.currentMaterial;
                if (!bladeBreak) sliceParticles?.Play();
            }
        }
        OnSlice?.Invoke();
    }

    public void FixChunk(GameObject chunk, Sliceable victim, Vector3 offsetDirection)
    {
        // At once, not at the end of the frame: the whole block's collider would overlap the new pieces for the
        // rest of this frame's physics steps.
        var old = chunk.GetComponent<Collider>();
        if (old is not null) DestroyImmediate(old);

        var mc = chunk.AddComponent<MeshCollider>();
        mc.sharedMesh = chunk.GetComponent<MeshFilter>()?.sharedMesh;
        mc.convex = true;
        mc.sharedMaterial = victim.physicMaterial;

        var s = chunk.GetOrAddComponent<Sliceable>();
        var body = chunk.GetOrAddComponent<Rigidbody>();
        s.cutMaterial = victim.cutMaterial;
        s.materialDensity = victim.materialDensity;
        s.forceSettings = victim.forceSettings;
        body.mass = victim.mass;
        body.MovePosition(chunk.transform.position + offsetDirection * 0.01f);
        chunk.layer = 8;
        if (s.gameObject.name == "left side") TowerManager.current!.AddSlicedobjects(s);
    }
}
