/*
 * Gives the built-in player plain values and a few actions by looking up the game's static current
 * objects on each call. A missing object, and in most lookups one that fails IsAlive, turns into a
 * neutral answer such as null, false, 0 or -1, so callers need no checks of their own. Three small
 * caches, for the blade's number, its contact sensor and the top block, are keyed by object
 * identity and refreshed when a read finds another object. The actions call the same managers the
 * values are read from. Events are forwarded to the game's static events, except SteelMet, which
 * filters hits by fire mode first.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Host;

/// <summary>Reads the current engine's game objects on every call; it keeps only what it worked out for the same object last time.</summary>
internal sealed class GameView : IGameView
{
    /// <summary>
    /// A manager that fails IsAlive reads as null here, so the members that use Screens with ?. do
    /// nothing or give null.
    /// </summary>
    static CanvasManager? Screens => CanvasManager.current.IsAlive() ? CanvasManager.current : null;
    static Blade? CurrentBlade => TowerManager.current is { } tm && tm.IsAlive() && tm.bladeScript.IsAlive() ? tm.bladeScript : null;

    public bool HasScreens => Screens is not null;
    public bool AtMenu => CanvasManager.gameState == GameState.MainMenu;
    public bool InLevel => CanvasManager.gameState == GameState.Game;
    public bool? WaitAction => Screens?.waitAction;
    public bool LevelLost => CanvasManager.isGameOver;
    public string FlowState => $"state {CanvasManager.gameState}, waitAction {CanvasManager.current?.waitAction}";

    public GameObject? Screen(GameScreen screen)
    {
        // The last arm takes Shop and also any value outside the enum. The canvas is tested with
        // IsAlive before its gameObject is touched.
        var cm = Screens;
        var c = screen switch { GameScreen.Menu => cm?.canvasMenu, GameScreen.Result => cm?.canvasProgress, _ => cm?.canvasInventory };
        return c.IsAlive() ? c!.gameObject : null;
    }

    public void Play() => Screens?.PlayAction();
    public void OpenShop() => Screens?.OpenInventory(true);
    public void Restart() => Screens?.RestartActionDone();
    public void ShopEntry(int item) => Inventory.current?.GetItem(item);

    public void CloseShop()
    {
        Inventory.current?.InstantiateItem();
        Screens?.OpenInventory(false);
    }

    public float ConfettiTop
    {
        get
        {
            // Negative infinity is the start value so that pieces below zero still count. Just the
            // direct children of each burst are looked at, and inactive ones are skipped.
            var top = float.NegativeInfinity;
            foreach (var burst in GameObject.FindObjectsOfType<ConfettiBurst>())
                for (var i = 0; i < burst.transform.childCount; i++)
                    if (burst.transform.GetChild(i) is var piece && piece.gameObject.ActiveSelf) top = MathF.Max(top, piece.localPosition.Y);
            return top;
        }
    }

    /// <summary>
    /// The blade seen at the last read and the count of changes seen so far.
    /// </summary>
    Blade? numbered;
    int bladeNumber;

    public bool HasBlade => CurrentBlade is not null;

    public int BladeNumber
    {
        get
        {
            // The number moves when it is read, not when the blade changes: two swaps between
            // reads count as one. Losing the blade is a change too, so a first blade gives 1, a
            // read without it 2, and the next blade 3.
            var b = CurrentBlade;
            if (!ReferenceEquals(b, numbered)) { numbered = b; bladeNumber++; }
            return bladeNumber;
        }
    }

    /// <summary>
    /// A property pattern does not match null, so these three flags are false without a blade.
    /// </summary>
    public bool BladeReady => CurrentBlade is { initialized: true };
    public bool BladeBroken => CurrentBlade is { bladeBreak: true };
    public bool BladeInputBlocked => CurrentBlade is { blockInput: true };
    public float BladeDescent => MathF.Abs(CurrentBlade?.maxSpeed.Y ?? 0f);

    /// <summary>
    /// The sensor and its box are looked up once per blade, because searching the children on each
    /// read would be wasted work. A blade without a sensor is remembered as such and not searched
    /// again.
    /// </summary>
    Blade? sensorOf;
    ContactPoint? sensor;
    BoxCollider? sensorBox;

    public float BladeContactBottom
    {
        get
        {
            var blade = CurrentBlade;
            if (blade is null) return 0f;
            if (!ReferenceEquals(blade, sensorOf))
            {
                sensorOf = blade;
                sensor = blade.GetComponentInChildren<ContactPoint>();
                sensorBox = sensor?.GetComponent<BoxCollider>();
            }
            if (sensor is null) return blade.transform.position.Y;
            var y = sensor.transform.position.Y;
            // Goes from the sensor's height to the box's centre and then down half its size, with
            // no scale or rotation applied. A sensor at 2 with centre 0.1 and size 0.4 gives 2 +
            // 0.1 - 0.2 = 1.9.
            return sensorBox is null ? y : y + sensorBox.center.Y - sensorBox.size.Y * 0.5f;
        }
    }

    /// <summary>
    /// State 1 is what counts as lit. Without a blade or its fire part the default has Lit false
    /// and zeros throughout.
    /// </summary>
    public BladeFireState Fire => CurrentBlade?.bladeFire is { } f
        ? new BladeFireState(f.state == 1, f.value, f.cooldown, f.steelCost, f.fire)
        : default;

    public float[] BladeOnScreen()
    {
        var cam = Camera.main;
        var blade = CurrentBlade;
        // Starting inside out, with left above right, lets the first accepted corner set all four
        // edges and shows at the end whether there was one.
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        if (cam is not null && blade is not null)
            foreach (var mr in blade.GetComponentsInChildren<MeshRenderer>())
            {
                var box = mr.bounds;
                for (var i = 0; i < 8; i++)
                {
                    // The three low bits of i choose min or max for X, Y and Z, which gives all
                    // eight corners: i = 5 is binary 101, so max X, min Y, max Z.
                    var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
                    var p = cam.WorldToScreenPoint(corner);
                    // Corners at or behind the camera plane have no usable screen position and
                    // would stretch the box, so they are left out.
                    if (!float.IsFinite(p.X) || p.Z <= 0) continue;
                    l = MathF.Min(l, p.X); t = MathF.Min(t, p.Y); r = MathF.Max(r, p.X); b = MathF.Max(b, p.Y);
                }
            }
        // Left is still greater than right when no corner was accepted, and that gives the zeros.
        // Nothing here clips the box to the window.
        return l <= r ? new[] { l, t, r, b } : new[] { 0f, 0f, 0f, 0f };
    }

    public float TowerYaw => TowerManager.current is { } tm && tm.IsAlive() ? tm.transform.eulerAngles.Y : 0f;

    /// <summary>
    /// What was worked out for the block last seen on top. Top() refreshes these together, so they
    /// are valid just after it returned a block.
    /// </summary>
    GameObject? block;
    Sliceable? blockSlice;
    float blockHalfHeight;
    int blockNumber;

    GameObject? Top()
    {
        var tm = TowerManager.current;
        if (!tm.IsAlive() || tm!.objects.Count == 0) return null;
        // The end of the list is the top of the tower. An empty list returns earlier and leaves
        // the cache alone, so the same block seen again keeps its number.
        var top = tm.objects[tm.objects.Count - 1];
        if (!ReferenceEquals(top, block))
        {
            block = top;
            blockNumber++;
            blockSlice = top.GetComponent<Sliceable>();
            var mesh = top.GetComponent<MeshFilter>()?.sharedMesh;
            // Distance from the block's origin to its top: a mesh reaching 0.5 at scale 0.4 gives
            // 0.2. A block without a mesh gets 0.25.
            blockHalfHeight = mesh is null ? 0.25f : mesh.bounds.max.Y * top.transform.localScale.Y;
        }
        return top;
    }

    public bool TopBlock(out TopBlockState state)
    {
        var top = Top();
        state = top is null ? default : new TopBlockState(blockNumber, top.transform.position.Y + blockHalfHeight, top.transform.eulerAngles.Y);
        return top is not null;
    }

    public void TopBlockSteel(List<Vector2> ranges)
    {
        // Cleared before the checks, so the caller's list never keeps ranges of an earlier block.
        // Top() must run before blockSlice is read, since it is what refreshes it.
        ranges.Clear();
        if (Top() is null || blockSlice is null) return;
        foreach (var b in blockSlice.breakData)
            if (b is not null && b.type == SurfaceType.Steel) ranges.Add(b.degreeRange);
    }

    public int LevelObjectCount
    {
        get
        {
            var n = 0;
            var tm = TowerManager.current;
            if (tm.IsAlive())
            {
                n += Hierarchy(tm!.transform);
                // The core, the blade and the sweeper are added when they have no parent; one
                // parented under the tower is already in the tower's count and would be counted
                // twice.
                if (tm.middleObject.IsAlive() && tm.middleObject!.transform.parent is null) n += Hierarchy(tm.middleObject.transform);
                var blade = tm.bladeScript;
                if (blade.IsAlive())
                {
                    if (blade!.transform.parent is null) n += Hierarchy(blade.transform);
                    if (blade.towerCleaner.IsAlive() && blade.towerCleaner!.transform.parent is null) n += Hierarchy(blade.towerCleaner.transform);
                }
            }
            return n;
        }
    }

    static int Hierarchy(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.childCount; i++) n += Hierarchy(t.GetChild(i));
        return n;
    }

    public int Money => Storage.current?.MoneyBalance() ?? 0;
    public int Level => Storage.current?.GetCurrentLevel() ?? 0;
    public int Best => Storage.current?.GetBestScore() ?? 0;
    public int BladesOwned => Storage.current?.GetBlades().Count ?? 0;
    public string TowerPath => LevelController.current.IsAlive() ? LevelController.current!.GetCurrentTowerPath() : "";

    static Inventory? Shop => Inventory.current.IsAlive() ? Inventory.current : null;
    public int ShopCount => Shop?.items.Length ?? 0;
    /// <summary>
    /// The index is checked against the shop's length, so an unknown item reads as not owned, and
    /// as price 0 below.
    /// </summary>
    public bool Owned(int item) => Shop is { } inv && item >= 0 && item < inv.items.Length && inv.items[item].unlocked;
    public int Price(int item) => Shop is { } inv && item >= 0 && item < inv.items.Length ? inv.items[item].price : 0;
    public int Chosen => Shop?.currentItem ?? -1;

    public string ChosenName => Shop is { } inv && inv.currentItem >= 0 && inv.currentItem < inv.items.Length
        ? ScreenTemplates.ShopName(inv.items[inv.currentItem]) : "";

    public void ChooseForRun(int item)
    {
        if (Shop is not { } inv || item < 0 || item >= inv.items.Length) return;
        // Unlocked before GetItem, the call a shop press also makes, so the entry already counts
        // as owned when it is chosen.
        inv.items[item].unlocked = true;
        inv.GetItem(item);
        inv.InstantiateItem();
    }

    public void SkipLevel()
    {
        var levels = LevelController.current;
        var storage = Storage.current;
        if (!levels.IsAlive() || storage is null) return;
        levels!.SetLevelComplete();
        // The settlement is disposed at once with nothing inside it, after the level has been
        // marked complete.
        using (storage.Settlement()) { }
    }

    /// <summary>
    /// These handlers go straight onto static events, so dropping the view does not unsubscribe
    /// them; whoever adds one must remove it.
    /// </summary>
    public event Action Sliced { add => Blade.OnSlice += value; remove => Blade.OnSlice -= value; }
    public event Action LevelCompleted { add => Blade.OnComplete += value; remove => Blade.OnComplete -= value; }
    public event Action LevelFailed { add => Blade.OnGameOver += value; remove => Blade.OnGameOver -= value; }
    public event Action LevelStarted { add => CanvasManager.OnGameStarted += value; remove => CanvasManager.OnGameStarted -= value; }

    Action? steelMet;

    public event Action SteelMet
    {
        add
        {
            // The static event is hooked for the first subscriber and released after the last. The
            // test must come before the add here and after the removal below, or hits would be
            // forwarded twice or not at all.
            if (steelMet is null) ContactPoint.OnSteelHit += SteelHit;
            steelMet += value;
        }
        remove
        {
            steelMet -= value;
            if (steelMet is null) ContactPoint.OnSteelHit -= SteelHit;
        }
    }

    void SteelHit(Blade blade, Sliceable victim)
    {
        // In fire mode steel is cut like anything else, so the hit is not passed on.
        if (blade.bladeFire is { state: 1 }) return;
        steelMet?.Invoke();
    }
}
