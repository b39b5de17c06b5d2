using System.Globalization;
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// The level map ("Common/CanvasLevelMap", opened from the menu): every reached level with its stars, grouped by
/// world. Picking one plays it again for stars; the stored level counter stays where it is.
/// </summary>
internal class CanvasLevelMap : Component
{
    public const string Name = "CanvasLevelMap";
    /// <summary>The most recent levels shown; older ones stay stored but off the map, so a long run opens quickly.</summary>
    public const int MaxShown = 210;
    public const int Columns = 4;
    public const float CellWidth = 220, CellHeight = 210, Gap = 24, HeaderHeight = 96;

    public static CanvasLevelMap? current;

    public RectTransform? items;
    public ScrollRect? scroll;
    public GameObject? cellPrefab;
    public GameObject? headerPrefab;
    public Text? totalText;
    readonly List<GameObject> made = new();

    protected override void Awake() => current = this;

    /// <summary>Set by <see cref="Open"/>: the screen's activation at its creation builds nothing.</summary>
    static bool opening;

    protected override void OnEnable()
    {
        if (!opening) return;
        opening = false;
        Build();
    }

    // The cells are made afresh at every opening; none stay behind while the map is shut.
    protected override void OnDisable() => Clear();

    void Clear()
    {
        foreach (var go in made) if (go.IsAlive()) Destroy(go);
        made.Clear();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) CloseButton();
    }

    /// <summary>The groups of reached levels as the map lays them out: a title, then its levels in order.</summary>
    public static List<(string title, Color accent, List<int> levels)> Groups(LevelController lc, int from, int to)
    {
        var groups = new List<(string, Color, List<int>)>();
        var total = lc.AuthoredLevels();
        string? lastKey = null;
        for (var n = from; n <= to; n++)
        {
            var w = lc.WorldOfLevel(n);
            var key = n <= total || !lc.Endless
                ? "w" + w.world
                : "g" + ((n - total - 1) / Math.Max(1, lc.endlessLevelsPerWorld)).ToString(CultureInfo.InvariantCulture);
            if (key != lastKey)
            {
                var title = LevelController.WorldTitle(w).ToUpperInvariant();
                groups.Add((key[0] == 'g' ? "ENDLESS - " + title : title, ScreenPalette.Accent(w.world), new List<int>()));
                lastKey = key;
            }
            groups[^1].Item3.Add(n);
        }
        return groups;
    }

    void Build()
    {
        Clear();
        var lc = LevelController.current;
        var st = Storage.current;
        if (!lc.IsAlive() || !st.IsAlive() || items is null || cellPrefab is null || headerPrefab is null) return;
        var last = Math.Max(1, lc!.currentLevel);
        var first = Math.Max(1, last - MaxShown + 1);
        var y = -Gap;
        var stars = 0;
        for (var n = 1; n <= last && n <= LevelStars.MaxLevel; n++) stars += LevelStars.Count(st!.GetStars(n));
        if (totalText is not null) totalText.text = stars.ToString(CultureInfo.InvariantCulture) + " / " + (3L * last).ToString(CultureInfo.InvariantCulture);
        foreach (var (title, accent, levels) in Groups(lc, first, last))
        {
            var header = Instantiate(headerPrefab);
            header.transform.SetParent(items.transform, false);
            header.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, y);
            var text = header.transform.Find("Title")?.gameObject.GetComponent<Text>();
            if (text is not null) { text.text = title; text.color = accent; }
            made.Add(header);
            y -= HeaderHeight;
            for (var i = 0; i < levels.Count; i++)
            {
                var col = i % Columns;
                if (col == 0 && i > 0) y -= CellHeight + Gap;
                var cell = Instantiate(cellPrefab);
                cell.transform.SetParent(items.transform, false);
                var x = (col - (Columns - 1) * 0.5f) * (CellWidth + Gap);
                cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, y);
                var c = cell.GetComponent<LevelMapCell>()!;
                c.Show(levels[i], st!.GetStars(levels[i]), accent, levels[i] == lc.PlayingLevel, levels[i] == lc.currentLevel);
                if (cell.GetComponent<CanvasButton>() is { } b) { b.scrollRect = true; b.content = scroll; }
                made.Add(cell);
            }
            y -= CellHeight + Gap;
        }
        items.sizeDelta = new Vector2(items.sizeDelta.X, -y);
        // Open at the newest levels.
        if (scroll?.viewRect is { } view)
            items.anchoredPosition = new Vector2(items.anchoredPosition.X, MathF.Max(0, -y - view.rect.height));
    }

    /// <summary>Plays reached level <paramref name="level"/> next, back on the menu.</summary>
    public void Pick(int level)
    {
        var lc = LevelController.current;
        if (!lc.IsAlive() || !lc!.PlayLevel(level)) return;
        Close();
        CanvasManager.current?.ChangeLevel();
    }

    public static void Open()
    {
        if (CanvasManager.current is not { } cm || CanvasManager.gameState != GameState.MainMenu || CanvasControl.Find(Name) is not { } s) return;
        cm.canvasMenu?.CanvasOff();
        opening = true;
        s.CanvasOn();
        opening = false;
    }

    static void Close() => CanvasControl.Find(Name)?.CanvasOff();

    public void CloseButton()
    {
        if (!CanvasControl.IsOn(Name)) return;
        CanvasSettings.closedAtFrame = Time.frameCount;
        Close();
        CanvasManager.current?.canvasMenu?.CanvasOn();
    }
}
