using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Progress;

/// <summary>Saved values the game cannot play with start it on the nearest sound value, said once, and a level plays.</summary>
[Collection("engine")]
public class SavedValuesTests
{
    static Storage Authored => Resources.Load<GameObject>("Common/Storage").GetComponent<Storage>()!;

    // What is stored under which record (an int, or the owned list's text), and what the game then plays with.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // record, stored, expected value (blade, owned, level or money), what stderr says
        { "blade", "count", "blade 0", "names no blade" }, // one past the last blade
        { "blade", "42", "blade 0", "names no blade" },
        { "blade", "-1", "blade 0", "names no blade" },
        { "blade", int.MaxValue.ToString(), "blade 0", "names no blade" },
        { "blade", "2", "blade 0", "not owned" },
        { "blades", "0|99|-3|2", "owned 0|2", "do not exist (99, -3)" },
        { "blades", "42", "owned 0", "do not exist (42)" },
        { "money", "-25", "money 0", "is negative" },
        { "level", "-4", "level 1", "below the first level" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_saved_value_starts_a_playable_level_with_the_nearest_sound_value(string record, string stored, string expected, string said)
    {
        var data = GameFixture.TempDir();
        var err = new StringWriter();
        var was = Console.Error;
        Engine e;
        Console.SetError(err);
        try
        {
            e = ScreenDriver.BootToMenu(data, before: _ =>
            {
                var s = Authored;
                switch (record)
                {
                    case "blade":
                        var count = Resources.Load<GameObject>("Common/Inventory").GetComponent<Inventory>()!.items.Length;
                        Prefs.SetInt(s.blade.key, stored == "count" ? count : int.Parse(stored));
                        break;
                    case "money": Prefs.SetInt(s.money.key, int.Parse(stored)); break;
                    case "level": Prefs.SetInt(s.level.key, int.Parse(stored)); break;
                    case "blades": Prefs.SetString(s.blades.key, stored); break;
                }
            });
            e.StepFrames(5, ScreenDriver.Frame);
        }
        finally
        {
            Console.SetError(was);
        }
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Count(l => l.Contains(said, StringComparison.Ordinal)) == 1, $"stderr: {err}");

        var st = Storage.current!;
        var (what, value) = (expected.Split(' ')[0], expected.Split(' ')[1]);
        var actual = what switch
        {
            "blade" => st.GetCurrentBlade().ToString(),
            "owned" => string.Join("|", st.GetBlades()),
            "money" => st.MoneyBalance().ToString(),
            _ => st.GetCurrentLevel().ToString(),
        };
        Assert.Equal(value, actual);
        // Written back, so the next start is sound too.
        var key = what switch { "blade" => st.blade.key, "owned" => st.blades.key, "money" => st.money.key, _ => st.level.key };
        Assert.Equal(value, what == "owned" ? Prefs.GetString(key) : Prefs.GetInt(key).ToString());

        // The level plays: a blade hangs over the tower and a hold cuts.
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.Equal(GameState.Game, CanvasManager.gameState);
        Assert.True(e.StepUntil(() => TowerManager.current?.bladeScript is { blockInput: false }, 600, ScreenDriver.Frame), "no blade took input");
        Assert.True(Inventory.current!.currentItemObject.IsAlive());
        var slices = 0;
        void Count() => slices++;
        Blade.OnSlice += Count;
        try
        {
            e.Input.SetPointer(true, new System.Numerics.Vector2(270, 600));
            // The hardest levels may break the blade on steel first: that is play too.
            var blade = TowerManager.current!.bladeScript!;
            Assert.True(e.StepUntil(() => slices > 0 || blade.bladeBreak, 600, ScreenDriver.Frame), "holding met no block");
        }
        finally
        {
            Blade.OnSlice -= Count;
            e.Input.SetPointer(false, new System.Numerics.Vector2(270, 600));
        }
    }

    [Fact]
    public void Sound_saved_values_are_left_alone_and_nothing_is_said()
    {
        var data = GameFixture.TempDir();
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        try
        {
            ScreenDriver.BootToMenu(data, before: _ =>
            {
                var s = Authored;
                Prefs.SetInt(s.blade.key, 1);
                Prefs.SetString(s.blades.key, "0|1");
                Prefs.SetInt(s.money.key, 0);
                Prefs.SetInt(s.level.key, 30); // past the table after the last level: the last level plays again
            });
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.DoesNotContain("cleave:", err.ToString());
        Assert.Equal((1, "0|1", 30), (Storage.current!.GetCurrentBlade(), string.Join("|", Storage.current.GetBlades()), Storage.current.GetCurrentLevel()));
    }
}
