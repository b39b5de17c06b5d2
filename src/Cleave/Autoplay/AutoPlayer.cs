using System.Numerics;
using Cleave.Game;
using Cleave.Platform;

namespace Cleave;

/// <summary>What the built-in player is doing.</summary>
public enum AutoPhase { Waiting, Menu, Shop, Playing, Ending, Result, Done }

/// <summary>
/// A built-in player. Driven once per frame before the engine's tick, it feeds the pointer as a person would:
/// taps play on the menu, holds to cut and lets go before a steel face would reach the blade (some of the time it
/// misses on purpose, so it also loses), taps restart on the result screen, and now and then opens the shop and
/// buys the next blade it can afford.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Longest a phase may last in game seconds before the run counts as stuck.</summary>
    public const double StuckSeconds = 90;
    /// <summary>Game seconds after which a press that changed nothing is made again.</summary>
    const double RetrySeconds = 2;
    /// <summary>Frames between a tap and the next decision, so the screens can react to it.</summary>
    const int SettleFrames = 12;
    /// <summary>Wheel notches tried on the way to a shop entry before it counts as out of reach.</summary>
    const int MaxScrollNotches = 40;

    readonly Engine engine;
    readonly Random random;
    readonly double missRate;
    readonly AutoplayStats stats;
    readonly ScreenButtons buttons;

    public AutoPhase Phase { get; private set; } = AutoPhase.Waiting;
    /// <summary>Stop after this many ended levels (0: never).</summary>
    public int LevelLimit { get; init; }
    /// <summary>The shop position of the blade every level is played with; -1 buys blades as money allows.</summary>
    public int ForcedBlade { get; init; } = -1;
    /// <summary>Open the shop on this share of menu visits even with nothing to buy.</summary>
    public double ShopChance { get; init; } = 0.2;
    /// <summary>Set for one frame when a moment worth a screenshot is on screen ("menu", "play", "result", "shop").</summary>
    public string? ShotNow { get; private set; }
    /// <summary>Moments still to be captured; empty when no screenshots are wanted.</summary>
    public HashSet<string> ShotsWanted { get; } = new();
    /// <summary>Every moment a shot can capture: the screens, and in play fire mode, a steel hit, a break, a completed level.</summary>
    public static readonly string[] ShotMoments = { "menu", "play", "fire", "steel", "break", "complete", "result", "won", "lost", "shop" };
    /// <summary>Where the blade stood on the screen (pixels: left, top, right, bottom) at each shot taken, by moment.</summary>
    public Dictionary<string, float[]> ShotBlades { get; } = new();
    public bool Done => Phase == AutoPhase.Done;
    /// <summary>Button actions run directly because no button was there to press.</summary>
    public int DirectPresses => buttons.DirectPresses;

    double phaseStart;
    int settle;
    bool pointerDown;
    Vector2 pointerPos;
    int tapStage;
    Vector2 tapPos;

    // Play.
    GameObject? target;
    Sliceable? targetSlice;
    float targetHalfHeight;
    Blade? sensorOf;
    ContactPoint? sensor;
    BoxCollider? sensorBox;
    GameObject? decidedFor;
    bool missThisBlock;
    float lastTowerYaw = float.NaN;
    float yawRate;
    double lastPlayTime;
    Blade? powerOf;
    int lastPower;
    int cutsAtShot = -1;
    int shotDelay;
    int resultFrames;
    bool shopChecked;
    int shopStage;
    int buyItem;
    int scrollNotches;
    Vector2? hoverAt;
    int fireFrames;
    int steelShotIn;
    int endingFrames;
    float confettiTop = float.NegativeInfinity;
    bool resultShown;

    public AutoPlayer(Engine engine, AutoplayStats stats, int seed, double missRate)
    {
        this.engine = engine;
        this.stats = stats;
        this.missRate = missRate;
        random = new Random(seed);
        buttons = new ScreenButtons(engine);
    }

    /// <summary>One frame's decision; sets the engine's pointer.</summary>
    public void Frame()
    {
        ShotNow = null;
        if (Phase == AutoPhase.Done) { Feed(false); return; }
        if (tapStage > 0) { ContinueTap(); return; }
        if (settle > 0) { settle--; Feed(pointerDown); return; }
        try
        {
            Decide();
        }
        catch (Exception e)
        {
            // A fault of the player is a fault of the run: counted and printed like the game's own.
            engine.ReportException(e);
            Enter(AutoPhase.Done);
        }
        if (Phase != AutoPhase.Done && engine.Time.timeAsDouble - phaseStart > StuckSeconds)
        {
            engine.ReportException(new AutoplayStuckException(
                $"autoplay: stuck in {Phase} for {StuckSeconds} s of game (scene \"{engine.Scenes.ActiveScene.name}\", state {CanvasManager.gameState}, waitAction {CanvasManager.current?.waitAction})"));
            Enter(AutoPhase.Done);
        }
        if (tapStage == 0) Feed(pointerDown);
    }

    void Decide()
    {
        var cm = CanvasManager.current;
        var tm = TowerManager.current;
        var blade = tm.IsAlive() ? tm!.bladeScript : null;
        switch (Phase)
        {
            case AutoPhase.Waiting:
            case AutoPhase.Menu:
                pointerDown = false;
                // A restart press that did not take: the result screen still waits. Press again, as a person would.
                if (Phase == AutoPhase.Waiting && InPhase > RetrySeconds && cm.IsAlive() && cm!.waitAction
                    && CanvasManager.gameState == GameState.Game && buttons.ResultShowing(cm))
                {
                    Enter(AutoPhase.Result);
                    resultFrames = 40;
                    return;
                }
                if (!cm.IsAlive() || CanvasManager.gameState != GameState.MainMenu || cm!.waitAction) { Enter(AutoPhase.Waiting); return; }
                if (!tm.IsAlive() || !blade.IsAlive() || !blade!.initialized || !buttons.MenuShowing(cm)) { Enter(AutoPhase.Waiting); return; }
                if (Phase != AutoPhase.Menu)
                {
                    Enter(AutoPhase.Menu);
                    stats.MenuReached();
                    shopChecked = false;
                    settle = 30; // let the menu draw before the first tap or shot
                    return;
                }
                if (Want("menu")) return;
                if (ForcedBlade >= 0 && ChooseForcedBlade()) return;
                if (!shopChecked)
                {
                    shopChecked = true;
                    if (ShouldShop())
                    {
                        Enter(AutoPhase.Shop);
                        shopStage = 0;
                        Tap(buttons.OpenShop(cm));
                        return;
                    }
                }
                stats.LevelStarted();
                Tap(buttons.Play(cm));
                Enter(AutoPhase.Playing);
                ResetPlay();
                return;

            case AutoPhase.Shop:
                ShopStep(cm!);
                return;

            case AutoPhase.Playing:
                stats.Watch(blade);
                if (blade.IsAlive() && MomentShot(blade!)) return;
                // The play press did not take: back to the menu to press again.
                if (CanvasManager.gameState == GameState.MainMenu && InPhase > RetrySeconds) { pointerDown = false; Enter(AutoPhase.Waiting); return; }
                if (!blade.IsAlive()) { pointerDown = false; return; }
                if (blade!.bladeBreak) { pointerDown = false; endingFrames = 0; confettiTop = float.NegativeInfinity; Enter(AutoPhase.Ending); return; }
                if (blade.blockInput) { pointerDown = false; return; }
                Play(tm!, blade);
                return;

            case AutoPhase.Ending:
                pointerDown = false;
                // The break a moment after it, the completed level once the confetti is up.
                endingFrames++;
                if (blade.IsAlive() && blade!.bladeBreak)
                {
                    var lost = CanvasManager.isGameOver;
                    if (lost ? endingFrames >= 20 && WantAt("break", blade) : ConfettiPeaked() && WantAt("complete", blade)) return;
                }
                // The result screen waits for the restart press once the score has been collected.
                if (cm.IsAlive() && cm!.waitAction && buttons.ResultShowing(cm))
                {
                    stats.LevelEnded(!CanvasManager.isGameOver);
                    Enter(AutoPhase.Result);
                    resultFrames = 0;
                    resultShown = false;
                }
                return;

            case AutoPhase.Result:
                pointerDown = false;
                if (++resultFrames < 40) return; // the result screen fades in
                if (Want("result")) return;
                if (!resultShown)
                {
                    resultShown = true;
                    if (Want(CanvasManager.isGameOver ? "lost" : "won")) return;
                }
                if (LevelLimit > 0 && stats.Levels >= LevelLimit) { Enter(AutoPhase.Done); return; }
                Tap(buttons.Restart(cm!));
                Enter(AutoPhase.Waiting);
                return;
        }
    }

    /// <summary>Puts the forced blade in the player's hand as the shop's close would; true when it had to.</summary>
    bool ChooseForcedBlade()
    {
        var inv = Inventory.current;
        if (!inv.IsAlive() || ForcedBlade >= inv!.items.Length || inv.currentItem == ForcedBlade) return false;
        // Owned for this run's sake only: the store never hears of it, so nothing is bought.
        inv.items[ForcedBlade].unlocked = true;
        inv.GetItem(ForcedBlade);
        inv.InstantiateItem();
        settle = SettleFrames;
        return true;
    }

    bool ShouldShop()
    {
        if (ShotsWanted.Contains("shop") && stats.Levels >= 1) return true;
        if (ForcedBlade >= 0) return false;
        if (NextBlade(out var price) >= 0 && price <= (Storage.current?.MoneyBalance() ?? 0)) return true;
        return stats.Levels >= 1 && random.NextDouble() < ShopChance;
    }

    /// <summary>The first blade not owned yet, in shop order; -1 when every blade is owned.</summary>
    static int NextBlade(out int price)
    {
        price = 0;
        var inv = Inventory.current;
        if (!inv.IsAlive()) return -1;
        for (var i = 0; i < inv!.items.Length; i++)
        {
            if (inv.items[i].unlocked) continue;
            price = inv.items[i].price;
            return i;
        }
        return -1;
    }

    void ShopStep(CanvasManager cm)
    {
        switch (shopStage)
        {
            case 0: // wait for the screen, then capture it
                if (!buttons.ShopShowing(cm))
                {
                    if (InPhase > RetrySeconds) Enter(AutoPhase.Waiting); // the shop press did not take
                    return;
                }
                shopStage = 1;
                settle = 20;
                return;
            case 1:
                if (Want("shop")) return;
                shopStage = 2;
                var next = NextBlade(out var price);
                var money = Storage.current?.MoneyBalance() ?? 0;
                if (next >= 0 && price <= money)
                {
                    stats.ShopBuying(next, price, money);
                    buyItem = next;
                    scrollNotches = 0;
                    shopStage = 4;
                    ShopStep(cm);
                }
                return;
            case 4: // the card may lie below the fold: scroll it into view, then press it
                var notch = buttons.ShopScroll(cm, buyItem, out var at);
                if (notch != 0 && scrollNotches++ < MaxScrollNotches)
                {
                    Wheel(at, notch);
                    return;
                }
                shopStage = 2;
                Tap(buttons.ShopEntry(cm, buyItem));
                return;
            case 2:
                stats.ShopSettled(Storage.current?.MoneyBalance() ?? 0);
                shopStage = 3;
                Tap(buttons.CloseShop(cm));
                return;
            default:
                if (buttons.ShopShowing(cm)) return;
                Enter(AutoPhase.Waiting);
                return;
        }
    }

    /// <summary>Fire mode a few frames after it lit, a steel hit a couple of frames after it: shots of play.</summary>
    bool MomentShot(Blade blade)
    {
        if (ShotsWanted.Count == 0) return false;
        if (blade.bladeFire is { state: 1 }) fireFrames++; else fireFrames = 0;
        if (fireFrames >= 24 && WantAt("fire", blade)) return true;
        if (steelShotIn > 0 && --steelShotIn == 0 && WantAt("steel", blade)) return true;
        return false;
    }

    /// <summary>
    /// True once the celebration's highest piece has started down (or the burst is long over): the moment its
    /// confetti stands highest over the HUD. A count of frames would land elsewhere in the flight whenever the
    /// machine is slow and the frames are long.
    /// </summary>
    bool ConfettiPeaked()
    {
        if (!ShotsWanted.Contains("complete")) return false;
        if (engine.Time.timeAsDouble - phaseStart > 4.0) return true;
        var top = float.NegativeInfinity;
        foreach (var burst in GameObject.FindObjectsOfType<ConfettiBurst>())
            for (var i = 0; i < burst.transform.childCount; i++)
                if (burst.transform.GetChild(i) is var piece && piece.gameObject.ActiveSelf) top = MathF.Max(top, piece.localPosition.Y);
        if (float.IsNegativeInfinity(top)) { confettiTop = float.NegativeInfinity; return false; }
        var peaked = top < confettiTop;
        confettiTop = MathF.Max(confettiTop, top);
        return peaked;
    }

    bool WantAt(string shot, Blade blade)
    {
        if (!ShotsWanted.Contains(shot)) return false;
        ShotBlades[shot] = BladeOnScreen(blade);
        ShotsWanted.Remove(shot);
        ShotNow = shot;
        return true;
    }

    /// <summary>The screen box of the blade's intact skin (its broken one once it broke).</summary>
    static float[] BladeOnScreen(Blade blade)
    {
        var cam = Camera.main;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        if (cam is not null)
            foreach (var mr in blade.GetComponentsInChildren<MeshRenderer>())
            {
                var box = mr.bounds;
                for (var i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
                    var p = cam.WorldToScreenPoint(corner);
                    if (!float.IsFinite(p.X) || p.Z <= 0) continue;
                    l = MathF.Min(l, p.X); t = MathF.Min(t, p.Y); r = MathF.Max(r, p.X); b = MathF.Max(b, p.Y);
                }
            }
        return l <= r ? new[] { l, t, r, b } : new[] { 0f, 0f, 0f, 0f };
    }

    void ResetPlay()
    {
        fireFrames = 0;
        steelShotIn = 0;
        target = null;
        targetSlice = null;
        decidedFor = null;
        lastTowerYaw = float.NaN;
        yawRate = 0;
        cutsAtShot = -1;
        shotDelay = 0;
    }

    /// <summary>Hold unless the steel of the block under the blade would face it when the blade gets there.</summary>
    void Play(TowerManager tm, Blade blade)
    {
        var now = engine.Time.timeAsDouble;
        var dt = (float)(now - lastPlayTime);
        lastPlayTime = now;
        var towerYaw = tm.transform.eulerAngles.Y;
        if (!float.IsNaN(lastTowerYaw) && dt > 0)
        {
            var d = DeltaAngle(lastTowerYaw, towerYaw);
            yawRate = yawRate == 0 ? d / dt : yawRate * 0.8f + d / dt * 0.2f;
        }
        lastTowerYaw = towerYaw;

        PlayShot();
        // A steel contact spends one unit; an emptied fire meter drops the rest at once.
        if (ReferenceEquals(blade, powerOf) && lastPower - blade.bladePower == 1 && lastPower < 1000) // fire mode cuts steel freely
        {
            stats.SteelHit();
            if (ShotsWanted.Contains("steel")) steelShotIn = 3;
        }
        powerOf = blade;
        lastPower = blade.bladePower;

        var objects = tm.objects;
        if (objects.Count == 0) { pointerDown = true; return; }
        var block = objects[objects.Count - 1];
        if (!ReferenceEquals(block, target))
        {
            target = block;
            targetSlice = block.GetComponent<Sliceable>();
            var mesh = block.GetComponent<MeshFilter>()?.sharedMesh;
            targetHalfHeight = mesh is null ? 0.25f : mesh.bounds.max.Y * block.transform.localScale.Y;
        }
        var fire = blade.bladeFire is { } f && f.state == 1 && f.value > 0.15f;
        if (fire || targetSlice is null || targetSlice.breakData.Length == 0) { pointerDown = true; return; }

        var gap = ContactBottom(blade) - (block.transform.position.Y + targetHalfHeight);
        var descent = MathF.Max(0.5f, MathF.Abs(blade.maxSpeed.Y));
        // Pressing takes a frame to start the blade, and contacts are seen in physics steps.
        var lag = (pointerDown ? 0f : 1f / 60f) + engine.Time.fixedDeltaTime * 1.5f;
        var eta = MathF.Max(0f, gap) / descent + lag;
        var yaw = block.transform.eulerAngles.Y + yawRate * eta;
        var margin = 6f + MathF.Abs(yawRate) * 0.06f;
        var steel = FacesSteel(targetSlice, Mathf.Repeat(yaw, 360f), margin);
        if (steel && !ReferenceEquals(decidedFor, block))
        {
            decidedFor = block;
            missThisBlock = random.NextDouble() < missRate;
            if (!missThisBlock) stats.Dodges++;
        }
        pointerDown = !steel || (missThisBlock && ReferenceEquals(decidedFor, block));
    }

    void PlayShot()
    {
        if (!ShotsWanted.Contains("play")) return;
        if (cutsAtShot < 0 && stats.LevelCuts >= 3) { cutsAtShot = stats.LevelCuts; shotDelay = 6; }
        if (cutsAtShot >= 0 && --shotDelay == 0)
        {
            ShotsWanted.Remove("play");
            ShotNow = "play";
            if (TowerManager.current?.bladeScript is { } b && b.IsAlive()) ShotBlades["play"] = BladeOnScreen(b);
        }
    }

    static bool FacesSteel(Sliceable s, float yaw, float margin)
    {
        foreach (var b in s.breakData)
        {
            if (b is null || b.type != SurfaceType.Steel) continue;
            var lo = b.degreeRange.X - margin;
            var hi = b.degreeRange.Y + margin;
            if (InRange(yaw, lo, hi) || InRange(yaw + 360f, lo, hi) || InRange(yaw - 360f, lo, hi)) return true;
        }
        return false;
    }

    static bool InRange(float v, float lo, float hi) => v >= lo && v < hi;

    static float DeltaAngle(float from, float to)
    {
        var d = Mathf.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>World height of the bottom of the blade's contact sensor (the blade's root when it has none).</summary>
    float ContactBottom(Blade blade)
    {
        if (!ReferenceEquals(blade, sensorOf))
        {
            sensorOf = blade;
            sensor = blade.GetComponentInChildren<ContactPoint>();
            sensorBox = sensor?.GetComponent<BoxCollider>();
        }
        if (sensor is null) return blade.transform.position.Y;
        var y = sensor.transform.position.Y;
        return sensorBox is null ? y : y + sensorBox.center.Y - sensorBox.size.Y * 0.5f;
    }

    bool Want(string shot)
    {
        if (!ShotsWanted.Remove(shot)) return false;
        if (TowerManager.current?.bladeScript is { } b && b.IsAlive()) ShotBlades[shot] = BladeOnScreen(b);
        ShotNow = shot;
        settle = 2;
        return true;
    }

    double InPhase => engine.Time.timeAsDouble - phaseStart;

    void Enter(AutoPhase p)
    {
        if (p == Phase) return;
        Phase = p;
        phaseStart = engine.Time.timeAsDouble;
    }

    /// <summary>A press and release at a screen point, or, with no point, the action run at once.</summary>
    void Tap(ScreenButtons.Press press)
    {
        pointerDown = false;
        if (press.Direct is { } act)
        {
            act();
            settle = SettleFrames;
            return;
        }
        tapPos = press.Position;
        tapStage = 1;
        ContinueTap();
    }

    /// <summary>One wheel notch with the pointer resting at a screen point.</summary>
    void Wheel(Vector2 at, int notches)
    {
        pointerDown = false;
        hoverAt = at;
        engine.Input.AddScroll(new Vector2(0, notches));
        settle = 2;
    }

    void ContinueTap()
    {
        switch (tapStage)
        {
            case 1: engine.Input.SetPointer(true, tapPos); tapStage = 2; break;
            case 2: engine.Input.SetPointer(true, tapPos); tapStage = 3; break;
            default:
                engine.Input.SetPointer(false, tapPos);
                tapStage = 0;
                settle = SettleFrames;
                break;
        }
    }

    void Feed(bool down)
    {
        pointerPos = hoverAt ?? new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.62f);
        hoverAt = null;
        engine.Input.SetPointer(down, pointerPos);
    }
}

public sealed class AutoplayStuckException : Exception
{
    public AutoplayStuckException(string message) : base(message) { }
}
