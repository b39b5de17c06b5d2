/*
 * Boots the whole game at a chosen scene and steps it frame by frame, checking which tower, scene,
 * screens and level position exist after each move. The blade's events are raised directly, so no
 * cutting is needed to win or lose a level. A round runs in a fixed order: play from the menu,
 * raise an outcome, step until the result screen is on, press restart, then step again, because
 * the tower or the next scene arrives in later frames. ScreensOn packs five screens into one
 * string in the order common, menu, HUD, result, inventory, with a dash for a screen that is off.
 * Controllers are reached through their static current members, so the tests depend on the engine
 * state that BootAt has just set up.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using static Cleave.Game.Tests.Flow.FlowStandIns;

namespace Cleave.Game.Tests.Flow;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The tests share statics such as
/// CanvasManager.current, Time and SceneManager, which a second engine running at the same time
/// would overwrite.
/// </summary>
[Collection("engine")]
public class FlowTests
{
    /// <summary>
    /// Serves both as the step length and as the tolerance when the result delay is timed, so the
    /// two have to change together.
    /// </summary>
    const float Frame = 1f / 120f;

    /// <summary>
    /// Read afresh on each use, so it follows whichever instance is live after a boot or scene
    /// load. Before a boot there is nothing behind the null-forgiving mark.
    /// </summary>
    static CanvasManager Cm => CanvasManager.current!;
    static LevelController Lc => LevelController.current!;

    /// <summary>
    /// Instantiating a template adds "(Clone)" to its name, so this counts live copies and not the
    /// template.
    /// </summary>
    static int IndicatorCount(Engine e) => e.LiveObjects.Count(o => o.name == "Indicator(Clone)");

    /// <summary>Plays the level in the menu to its end through the blade's event and presses restart on the result screen.</summary>
    static void PlayAndEnd(Engine e, string bladeEvent)
    {
        // The order matters: play leaves the menu, the blade's event decides the outcome, and the
        // restart press is what the result screen waits for. The limit of 600 steps turns a result
        // that never comes into a failed assertion instead of an endless loop. The restart is only
        // requested here; callers must step the engine to see the new tower.
        Cm.PlayAction();
        RaiseBlade(bladeEvent);
        Assert.True(e.StepUntil(() => ScreenOf("CanvasProgress").on, 600));
        Cm.RestartActionDone();
    }

    [Fact]
    public void First_tower_creation_detects_no_world_change_whatever_oldWorld_held()
    {
        // The value is planted in the template, so the live manager starts with a stale "2" while
        // the game is in world "0". Comparing the two would look like a change of world and load a
        // scene.
        var e = BootAt("0", before: e => e.Resources.Load<GameObject>("Common/CanvasManager").GetComponent<CanvasManager>()!.oldWorld = "2");
        e.StepFrames(1);
        Assert.True(Cm.tower.IsAlive());
        Assert.Equal("Tower 0/1(Clone)", Cm.tower!.gameObject.name);
        Assert.Equal("0", Cm.oldWorld);
        // A null here shows that the first creation recorded the world without going through the
        // comparison.
        Assert.Null(Cm.newWorld);
        Assert.False(Cm.firstStart);
        Assert.Equal(0, IndicatorCount(e));
        Assert.Equal("CM---", ScreensOn());
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
        // Extra frames give a wrongly started scene load or a second tower time to show up.
        e.StepFrames(5);
        Assert.Equal("0", SceneManager.GetActiveScene().name);
        Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);
    }

    [Fact]
    public void Screens_follow_the_phases_of_a_level_and_the_result_waits_progressWindowDelay()
    {
        var e = BootAt("0");
        e.StepFrames(1);
        Cm.OpenInventory(true);
        Assert.Equal("C---I", ScreensOn());
        Cm.OpenInventory(false);
        Assert.Equal("CM---", ScreensOn());

        var started = 0;
        // The checks run inside the handler, so they prove the order: state and HUD have already
        // changed when the event fires. The counter proves that the handler ran at all, and once.
        CanvasManager.OnGameStarted += () => { started++; Assert.Equal(GameState.Game, CanvasManager.gameState); Assert.True(ScreenOf("CanvasHUD").on); };
        Cm.PlayAction();
        Assert.Equal(1, started);
        Assert.Equal("--H--", ScreensOn());

        RaiseBlade("OnComplete");
        Assert.False(CanvasManager.isGameOver);
        Assert.Equal("C-H--", ScreensOn()); // money display at once after a completed level
        Assert.Equal(2, Lc.currentLevel);   // advanced before any screen shows
        Assert.Equal(2, Storage.current!.GetCurrentLevel());

        // Taken in the same frame as the blade's event, so the difference below is the wait
        // itself, measured in game time.
        var t0 = Time.time;
        var delay = Cm.progressWindowDelay; // authored
        e.StepUntil(() => ScreenOf("CanvasProgress").on, 1000, Frame);
        // The result may not come early, apart from float rounding, and may be at most two frames
        // late. A delay of 1 s would have to end between 0.999 s and about 1.017 s.
        Assert.InRange(Time.time - t0, delay - 0.001f, delay + 2 * Frame);
        Assert.Equal("C-HR-", ScreensOn());
        Assert.True(Cm.waitAction);

        var oldTower = Cm.tower!;
        // Slowed on purpose, so that the check for 1 after the restart shows that the restart
        // resets the time scale.
        Time.timeScale = 0.25f;
        e.StepFrames(10);
        Assert.Equal("C-HR-", ScreensOn()); // waits for the press
        // The two events bracket the closing of the screens: the first sees the result still on,
        // the second sees everything off. Recording the strings lets both be compared after the
        // frame has run.
        var pressStarted = ""; var pressed = "";
        CanvasManager.OnRestartButtonPressStarted += () => pressStarted = ScreensOn();
        CanvasManager.OnRestartButtonPress += () => pressed = ScreensOn();
        Cm.RestartActionDone();
        e.StepFrames(1);
        Assert.Equal("C-HR-", pressStarted);
        Assert.Equal("-----", pressed);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
        Assert.False(oldTower.IsAlive());
        Assert.Equal("Tower 0/2(Clone)", Cm.tower!.gameObject.name);
        Assert.Equal("CM---", ScreensOn());
    }

    [Fact]
    public void A_lost_level_shows_no_money_display_before_the_result_and_isGameOver_survives_the_restart()
    {
        var e = BootAt("0");
        e.StepFrames(1);
        Cm.PlayAction();
        // The outcome alone separates this from a completed level: the common screen stays off and
        // the level counter does not advance, so the restart brings the same tower again.
        RaiseBlade("OnGameOver");
        Assert.True(CanvasManager.isGameOver);
        Assert.Equal("--H--", ScreensOn());
        Assert.True(e.StepUntil(() => ScreenOf("CanvasProgress").on, 600));
        Assert.Equal("--HR-", ScreensOn());
        Assert.Equal(1, Lc.currentLevel);
        Cm.RestartActionDone();
        e.StepFrames(2);
        Assert.True(CanvasManager.isGameOver);
        Assert.Equal("Tower 0/1(Clone)", Cm.tower!.gameObject.name);

        // An in-game restart runs the same sequence with the last outcome.
        Cm.RestartInGamePress();
        // No new outcome has been raised since the loss. The menu is still on right after the
        // press, and the result follows after its delay with isGameOver unchanged.
        Assert.Equal("CM---", ScreensOn());
        Assert.True(e.StepUntil(() => ScreenOf("CanvasProgress").on, 600));
        Assert.True(CanvasManager.isGameOver);
    }

    [Fact]
    public void Completing_the_last_level_of_a_world_loads_the_next_world_and_its_tower_comes_with_the_scene()
    {
        // Stored levels count from 1 and positions from 0, so 7 becomes index 6 of world 0. It is
        // that world's last level, since completing it leads to world 1, index 0.
        var e = BootAt("0", before: _ => Prefs.SetInt("level", 7));
        e.StepFrames(1);
        Assert.Equal((0, 6), (Lc.world, Lc.level));
        // Held from before the load, so the survivors can be compared by identity afterwards. The
        // order matters: index 0 is Storage and index 4 is CanvasManager in the checks on
        // ReferenceManager.
        var managers = new[] { "Storage", "GlobalSettings", "Inventory", "LevelController", "CanvasManager" }
            .Select(n => GameObject.Find(n)).ToArray();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);

        PlayAndEnd(e, "OnComplete");
        // The position has already moved to the next world although its scene has not been loaded;
        // the restart does that.
        Assert.Equal((1, 0), (Lc.world, Lc.level));
        e.StepFrames(1);
        // Restart: no tower from the routine, the indicator, the load under way, every screen off.
        Assert.Null(Cm.tower);
        Assert.Equal(1, IndicatorCount(e));
        Assert.Equal("1", Cm.oldWorld);
        Assert.Equal("1", Cm.newWorld);
        Assert.Equal("-----", ScreensOn());
        Assert.Empty(loaded);

        // The load finishes in a later frame. By the time its notification has been seen, the
        // tower and menu of the new world must be in place without another restart.
        Assert.True(e.StepUntil(() => loaded.Count > 0, 10));
        Assert.Equal(new[] { "1" }, loaded);
        Assert.Equal("1", SceneManager.GetActiveScene().name);
        Assert.Equal("Tower 1/1(Clone)", Cm.tower!.gameObject.name);
        Assert.Equal("CM---", ScreensOn());
        Assert.Equal(0, IndicatorCount(e)); // it left with the old scene
        Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);

        // The new scene's bootstrap found the survivors and made none.
        e.StepFrames(2);
        // Same object and single name are both needed: the first rules out a replacement, the
        // second a duplicate beside the survivor.
        foreach (var (m, i) in managers.Select((m, i) => (m, i)))
        {
            Assert.Same(m, GameObject.Find(m!.name));
            Assert.Single(e.LiveObjects, o => o.name == m.name);
        }
        var rm = GameObject.Find("ReferenceManager")!.GetComponent<ReferenceManager>()!;
        Assert.Same(managers[0], rm.storage);
        Assert.Same(managers[4], rm.canvasManager);
        foreach (var s in FlowStandIns.Screens) Assert.Single(e.LiveObjects, o => o.name == s);
    }

    [Fact]
    public void The_new_tower_comes_at_the_end_of_the_restart_frame_or_one_frame_later_if_the_old_one_lingers()
    {
        var e = BootAt("0");
        e.StepFrames(1);
        // LateUpdate runs before the end of the frame, so the hook records which tower the manager
        // refers to just before the swap. No scene is loaded in this test, so the hook needs no
        // protection from a scene change.
        var hook = new GameObject("hook").AddComponent<FrameHook>();
        TowerManager? atLateUpdate = null;
        hook.onLateUpdate = () => atLateUpdate = Cm.tower;

        // Plain restart: during the frame the old tower is still referenced; the end of that frame brings the new one.
        var first = Cm.tower!;
        PlayAndEnd(e, "OnGameOver");
        e.StepFrames(1);
        Assert.Same(first, atLateUpdate);
        Assert.False(first.IsAlive());
        Assert.NotSame(first, Cm.tower);
        Assert.True(Cm.tower.IsAlive());

        // A tower still alive at the end of the frame gets exactly one more frame, then the new tower comes anyway.
        var lingering = EngineObject.Instantiate(Tower("lingering")).GetComponent<TowerManager>()!;
        // Points the manager at a live tower that nothing destroys, so the routine still finds it
        // alive when the frame ends. Without this the old tower would be gone and the extra frame
        // would not occur.
        CanvasManager.OnRestartButtonPress += () => Cm.tower = lingering;
        PlayAndEnd(e, "OnGameOver");
        e.StepFrames(1);
        Assert.Same(lingering, Cm.tower);
        e.StepFrames(1);
        // The lingering tower is still alive although the new one has been made, so the wait is
        // bounded to one frame and does not depend on the old tower's death.
        Assert.True(lingering.IsAlive());
        Assert.Equal("Tower 0/1(Clone)", Cm.tower!.gameObject.name);
        Assert.Equal("CM---", ScreensOn());
    }

    [Fact]
    public void A_scene_load_before_the_first_tower_does_nothing_and_any_later_load_brings_a_tower()
    {
        var e = BootAt("0");
        var hook = new GameObject("hook").AddComponent<FrameHook>();
        // The hook starts a scene load itself and must outlive it.
        EngineObject.DontDestroyOnLoad(hook);
        var firstStartAtLoad = false;
        hook.onUpdate = () =>
        {
            // Cleared first, because the hook survives the load and would otherwise load the scene
            // again on every update.
            hook.onUpdate = null;
            firstStartAtLoad = Cm.firstStart;
            SceneManager.LoadScene("0"); // loads at once, notification included, before the end of the frame
        };
        e.StepFrames(2);
        // Guards the test itself: it shows that the load really fell before the first tower was
        // made. Otherwise the single tower below would prove nothing about that case.
        Assert.True(firstStartAtLoad);
        Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);

        var first = Cm.tower;
        // Reloading the same world destroys the tower along with its scene, so the replacement has
        // to come from the load notification and not from a change of world.
        SceneManager.LoadSceneAsync("0"); // no change of world
        e.StepFrames(3);
        Assert.False(first.IsAlive());
        Assert.True(Cm.tower.IsAlive());
        Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);
        Assert.Equal("CM---", ScreensOn());
    }

    [Fact]
    public void Without_a_menu_towers_are_still_made_and_no_screen_is_switched_on()
    {
        // Set on the template before the boot, so the manager already has it when it sets up its
        // screens.
        var e = BootAt("0", before: e => e.Resources.Load<GameObject>("Common/CanvasManager").GetComponent<CanvasManager>()!.disableCanvases = true);
        e.StepFrames(1);
        Assert.True(Cm.tower.IsAlive());
        Assert.Null(Cm.canvasMenu);
        Assert.DoesNotContain(e.LiveObjects, o => o.name == "CanvasMenu");
    }

    [Fact]
    public void The_boot_scene_loader_lands_in_the_stored_world()
    {
        // Passing null to BootAt leaves the game in the Boot scene, so the loader itself has to
        // find the world. Stored level 16 falls on tower 2 of world 2.
        var e = BootAt(null, before: _ => Prefs.SetInt("level", 16));
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.True(e.StepUntil(() => SceneManager.GetActiveScene().name == "2", 10));
        Assert.Equal("Tower 2/2(Clone)", Cm.tower!.gameObject.name);
        Assert.Equal("2", Cm.oldWorld); // the first creation took the world before the scene came
        Assert.Equal("CM---", ScreensOn());
        e.StepFrames(5);
        Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);
    }

    [Fact]
    public void The_bootstrap_uses_a_manager_that_came_with_the_scene_and_names_new_ones_exactly()
    {
        var e = BootAt("0", before: e =>
        {
            // A Storage is built into the scene's own template. Its unusual key marks it, so the
            // checks can tell it from one the bootstrap would have made.
            var scene = e.Resources.Load<GameObject>("Scenes/0");
            var own = GameObject.CreateTemplate("Storage");
            var st = own.AddComponent<Storage>();
            st.level.key = "own-level";
            own.transform.SetParent(scene.transform, false);
        });
        e.StepFrames(1);
        Assert.Single(e.LiveObjects, o => o.name == "Storage");
        Assert.Equal("own-level", Storage.current!.level.key);
        var rm = GameObject.Find("ReferenceManager")!.GetComponent<ReferenceManager>()!;
        Assert.Same(Storage.current.gameObject, rm.storage);
        foreach (var n in new[] { "GlobalSettings", "Inventory", "LevelController", "CanvasManager" })
            Assert.Single(e.LiveObjects, o => o.name == n);
        Assert.DoesNotContain(e.LiveObjects, o => o.name.Contains("(Clone)") && o.GetComponent<CanvasControl>() is not null);
        // Covers the four managers the bootstrap had to make; the Storage that came with the scene
        // is not in the list.
        Assert.All(new[] { rm.canvasManager, rm.globalSettings, rm.inventory, rm.levelController }, o => Assert.True(o!.SurvivesSceneChange));
    }

    [Fact]
    public void A_screen_switches_off_before_its_first_frame_unless_told_not_to_and_keeps_no_state()
    {
        // Replaces one screen's template before the boot, so a single run compares a screen that
        // keeps itself on with the usual kind.
        var e = BootAt("0", before: e => e.Resources.Register("Common/CanvasInventory", Screen("CanvasInventory", disableOnInstantiate: false)));
        e.StepFrames(1);
        var inv = ScreenOf("CanvasInventory");
        var menu = ScreenOf("CanvasMenu");
        // The controller's own CloseAllCanvas switched every screen off once; only the others also switched themselves off.
        Assert.Equal(1, inv.switchedOff);
        Assert.Equal(2, menu.switchedOff);
        var cc = inv.GetComponent<CanvasControl>()!;
        // Called twice to show that there is no memory of being on: the second call switches the
        // screen on again and is counted.
        cc.CanvasOn();
        cc.CanvasOn();
        Assert.Equal(2, inv.switchedOn);
        // Neither closing the window nor a scene notification switches this screen off.
        cc.CloseWindow();
        cc.OnSceneLoaded(default, LoadSceneMode.Single);
        Assert.True(inv.on);
        Assert.True(cc.gameObject.SurvivesSceneChange);
    }

    [Fact]
    public void The_loader_loads_the_world_each_time_it_comes_into_view_and_its_held_load_activates_when_ready()
    {
        // Only "currentLevel" is set. World 0 ends at level 7, so 9 would mean world 1; loading
        // "0" shows that the loader does not choose the scene by this key.
        var e = BootAt(null, before: _ => Prefs.SetInt("currentLevel", 9));
        var loads = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        Assert.True(e.StepUntil(() => loads.Count == 1, 10));
        Assert.Equal("0", loads[0]);

        // A loader in view in the world scene: every new sighting starts another load.
        var loaderObject = EngineObject.Instantiate(Resources.Load("Scenes/Boot").transform.Find("Loader")!.gameObject);
        var loader = loaderObject.GetComponent<Loader>()!;
        // Still the starting value, since the stored one is read when the loader comes into view a
        // little later.
        Assert.Equal(1, loader.currentLevel);
        Assert.True(e.StepUntil(() => loader.currentLevel == 9, 2)); // read from "currentLevel" when it came into view
        Assert.True(e.StepUntil(() => loads.Count == 2, 10));

        var holder = new GameObject("holder").AddComponent<Loader>();
        // Must survive the scene change it causes, so that its ao can still be inspected
        // afterwards.
        EngineObject.DontDestroyOnLoad(holder);
        holder.ActivateLoadedScene(); // nothing held: nothing to do
        e.StepFrames(3);
        Assert.Equal(2, loads.Count);
        // Build indexes count Boot as 0, so index 3 is the scene named "2".
        holder.LoadByIndex(3);
        Assert.True(e.StepUntil(() => holder.ao is not null, 3));
        // The load starts held back. Nothing in the test releases it, so reaching isDone means
        // that the loader let it activate once it was ready.
        Assert.False(holder.ao!.allowSceneActivation);
        Assert.True(e.StepUntil(() => holder.ao.isDone, 10));
        Assert.Equal("2", loads[^1]);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Completing_every_level_walks_the_whole_table_and_then_plays_generated_levels_in_the_worlds_looks()
    {
        var e = BootAt(null);
        var loads = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        Assert.True(e.StepUntil(() => loads.Count == 1 && Cm.tower.IsAlive(), 20));
        var towers = new List<string> { Cm.tower!.gameObject.name };
        var authored = Lc.AuthoredLevels();
        var worlds = Lc.levels.Length;
        // Runs past the table far enough to enter the second world's look. With 5 endless levels
        // per world it completes authored + 6 levels. Counting the starting tower, authored + 7
        // towers are seen, the last 7 of them generated.
        for (var i = 0; i < authored + Lc.endlessLevelsPerWorld + 1; i++)
        {
            PlayAndEnd(e, "OnComplete");
            // Both conditions are needed: a world change leaves a gap with no tower, and the menu
            // must be on before the next round can press play.
            Assert.True(e.StepUntil(() => Cm.tower.IsAlive() && ScreenOf("CanvasMenu").on, 20));
            towers.Add(Cm.tower!.gameObject.name);
            Assert.Single(e.LiveObjects, o => o.GetComponent<TowerManager>() is not null);
        }
        // Every world's scene in order, then the first world's look again for the first generated levels, then the second's.
        Assert.Equal(Lc.levels.Select(w => w.world).Concat(new[] { Lc.levels[0].world, Lc.levels[1 % worlds].world }), loads);
        var expected = Lc.levels.SelectMany(w => w.levels.Select(l => $"Tower {w.world}/{l.level}(Clone)")).ToList();
        expected.AddRange(Enumerable.Repeat("Tower generated(Clone)", Lc.endlessLevelsPerWorld + 2));
        Assert.Equal(expected, towers);
        Assert.Equal(authored + Lc.endlessLevelsPerWorld + 2, Storage.current!.GetCurrentLevel());
    }
}

/// <summary>
/// Lets a test run code at a chosen point of the frame. An empty hook does nothing, and a handler
/// may clear its own field while running, because the delegate has been read before it is invoked.
/// </summary>
public class FrameHook : Component
{
    public Action? onUpdate;
    public Action? onLateUpdate;
    protected internal override void Update() => onUpdate?.Invoke();
    protected internal override void LateUpdate() => onLateUpdate?.Invoke();
}
