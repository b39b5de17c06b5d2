using System.Globalization;
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>The main menu: running and best score, play, shop and add-money buttons.</summary>
internal class CanvasMenu : Component
{
    public static CanvasMenu? current;

    public CanvasControl? ctrl;
    public CanvasTextGroup? scoreCountText;
    public CanvasTextGroup? bestCountText;

    protected override void Awake() => current = this;

    protected override void Start()
    {
        ctrl = transform.parent?.gameObject.GetComponent<CanvasControl>();
    }

    protected override void OnEnable()
    {
        var stats = PlayerStats.current;
        if (stats is null || !stats.IsAlive()) return;
        scoreCountText?.Set(stats.Score.ToString(CultureInfo.InvariantCulture));
        bestCountText?.Set(stats.Best.ToString(CultureInfo.InvariantCulture));
    }

    public void PlayGameButton()
    {
        ctrl?.onDisableEvent.Invoke();
        CanvasManager.current!.PlayAction();
    }

    public void OpenInventory() => CanvasManager.current!.OpenInventory(true);

    public void AddMoney() => Storage.current!.SetMoney(500);
}

/// <summary>The result screen: the failed or the complete panel, and the button that lets the restart go on.</summary>
internal class CanvasProgress : Component
{
    public static CanvasProgress? current;

    public GameObject? levelFiled;
    public GameObject? levelComplete;
    public GameObject? completeParticlesPrefab;
    public GameObject? completeParicles;
    public GameObject? replayButton;
    public bool firstStart = true;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        // The first activation comes with the screen's creation.
        if (firstStart)
        {
            firstStart = false;
            return;
        }
        // Only a window that keeps a recording can play the level again.
        replayButton?.SetActive(Engine.Current.Services.TryGet<ILevelReplay>() is not null);
        GameSounds.Play(CanvasManager.isGameOver ? GameSounds.Lost : GameSounds.Won);
        if (CanvasManager.isGameOver)
        {
            levelFiled?.SetActive(true);
        }
        else
        {
            levelComplete?.SetActive(true);
            if (completeParticlesPrefab is not null)
                completeParicles = Instantiate(completeParticlesPrefab, completeParticlesPrefab.transform.position, completeParticlesPrefab.transform.rotation);
        }
    }

    protected override void OnDisable()
    {
        levelFiled?.SetActive(false);
        levelComplete?.SetActive(false);
        if (completeParicles.IsAlive()) Destroy(completeParicles);
        completeParicles = null;
    }

    public void RestartButton() => CanvasManager.current!.RestartActionDone();

    public void ReplayButton() => Engine.Current.Services.TryGet<ILevelReplay>()?.PlayLastLevel();
}

/// <summary>The failed panel: shows the stored best score.</summary>
internal class CanvasLevelFiled : Component
{
    public CanvasTextGroup? bestScore;

    protected override void OnEnable()
    {
        if (Storage.current.IsAlive()) bestScore?.Set(Storage.current!.GetBestScore().ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The complete panel: makes the coin that flies to the money display.</summary>
internal class CanvasLevelComplete : Component
{
    public static CanvasLevelComplete? current;

    public GameObject? coinPrefab;
    public Transform? startTarget;
    public Vector3 endTarget;
    public GameObject? fly;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        if (CanvasCommon.current.IsAlive()) endTarget = CanvasCommon.current!.GetCoinPosition();
        if (coinPrefab is null || startTarget is null) return;
        // The start point may not be laid out yet on the panel's first activation (its children wake after it).
        startTarget.gameObject.GetComponent<RectTransform>()?.SyncNow();
        fly = Instantiate(coinPrefab, startTarget.localPosition, Quaternion.Identity);
        fly.transform.SetParent(transform, false);
    }

    protected override void OnDisable()
    {
        if (fly.IsAlive()) Destroy(fly);
        fly = null;
    }
}

/// <summary>Flies its parent (the coin) from the panel's start to the money display with a smootherstep ease.</summary>
internal class MoveToPosition : Component
{
    public Transform? tr;
    public bool _learp;
    public float learpTime = 1f;
    public float currentLerpTime;
    public Vector3 startPos;
    public Vector3 endPos;

    protected override void Start()
    {
        tr = transform.parent;
        var panel = CanvasLevelComplete.current;
        if (panel.IsAlive())
        {
            if (panel!.startTarget is not null) startPos = panel.startTarget.position;
            endPos = panel.endTarget;
        }
    }

    public void StartFly()
    {
        _learp = true;
        GameSounds.Play(GameSounds.Coin);
    }

    protected override void Update()
    {
        if (!_learp || tr is null) return;
        currentLerpTime += Time.deltaTime;
        if (currentLerpTime > learpTime)
        {
            _learp = false;
            Destroy(tr.gameObject);
            return;
        }
        var t = currentLerpTime / learpTime;
        var s = Math.Clamp(t * t * t * (t * (t * 6f - 15f) + 10f), 0f, 1f);
        tr.position = startPos + (endPos - startPos) * s;
    }
}

/// <summary>The money display: the balance and the point coins fly to.</summary>
internal class CanvasCommon : MoneyCount
{
    public static CanvasCommon? current;

    public Transform? moneyTarget;

    protected override void Awake() => current = this;

    public Vector3 GetCoinPosition() => moneyTarget?.position ?? Vector3.Zero;
}

/// <summary>A balance label on any screen.</summary>
internal class MoneyCount : Component
{
    public Text? moneyCount;

    protected override void OnEnable()
    {
        if (Storage.current.IsAlive() && moneyCount is not null)
            moneyCount.text = Storage.current!.MoneyBalance().ToString(CultureInfo.InvariantCulture);
        Storage.OnMoneyBalanceChanged += Storage_OnMoneyBalanceChanged;
    }

    protected override void OnDisable() => Storage.OnMoneyBalanceChanged -= Storage_OnMoneyBalanceChanged;

    void Storage_OnMoneyBalanceChanged(int obj)
    {
        if (moneyCount is not null) moneyCount.text = obj.ToString(CultureInfo.InvariantCulture);
    }
}
