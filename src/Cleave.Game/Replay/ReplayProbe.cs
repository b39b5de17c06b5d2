using System.Numerics;
using System.Reflection;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Game.Replay;

/// <summary>
/// Watches a running game at the same point of every frame (after the frame's updates, before it is drawn): counts
/// frames, takes a state hash every <see cref="ReplayFile.CheckEvery"/> frames and one when a level's result shows.
/// A recording stores what it sees; a playback compares what it sees with what was stored.
/// </summary>
public sealed class ReplayProbe : IEngineSystem
{
    readonly Engine engine;
    int cuts;
    int levelStart;
    bool wasPlaying;
    bool wasWaiting;

    /// <summary>The frame being run, counted from 0 at the first tick after the probe was installed.</summary>
    public int Frame { get; private set; } = -1;
    public event Action<ReplayCheck>? CheckTaken;
    public event Action<ReplayLevel>? LevelEnded;
    /// <summary>Where the level being played (or the last one) began.</summary>
    public int LevelStartFrame => levelStart;

    public ReplayProbe(Engine engine)
    {
        this.engine = engine;
        Blade.OnSlice += () => cuts++;
        engine.AddSystem(this);
    }

    public int Cuts => cuts;

    public void OnFrameStart() => Frame++;

    public void OnRender()
    {
        // A fault in watching must not end the game it watches.
        try { Watch(); }
        catch (Exception e) { engine.ReportException(e); }
    }

    void Watch()
    {
        if ((Frame + 1) % ReplayFile.CheckEvery == 0) CheckTaken?.Invoke(new ReplayCheck(Frame, StateHash()));
        var playing = CanvasManager.gameState == GameState.Game;
        if (playing && !wasPlaying) levelStart = Frame;
        wasPlaying = playing;
        // The result screen shows once the level is settled: money paid, best kept.
        var waiting = playing && CanvasManager.current.IsAlive() && CanvasManager.current!.waitAction;
        if (waiting && !wasWaiting) LevelEnded?.Invoke(Level());
        wasWaiting = waiting;
    }

    ReplayLevel Level()
    {
        var st = Storage.current;
        var ps = PlayerStats.current;
        return new ReplayLevel(levelStart, Frame, !CanvasManager.isGameOver, StateHash(), cuts, Pieces(),
            ps.IsAlive() ? ps!.score : 0, st.IsAlive() ? st!.MoneyBalance() : 0, st.IsAlive() ? st!.GetCurrentLevel() : 0, st.IsAlive() ? st!.GetBestScore() : 0);
    }

    static int Pieces() => GameObject.FindObjectsOfType<Sliceable>().Length;

    /// <summary>The blade, every block and piece (position and turn, to the bit), the score, money, level, best and cuts.</summary>
    public ulong StateHash()
    {
        var h = new Fnv();
        var tm = TowerManager.current;
        if (tm.IsAlive())
        {
            h.Add(tm!.transform.position);
            h.Add(tm.transform.rotation);
            if (tm.bladeScript.IsAlive()) h.Add(tm.bladeScript!.transform.position);
        }
        foreach (var s in GameObject.FindObjectsOfType<Sliceable>())
        {
            h.Add(s.transform.position);
            h.Add(s.transform.rotation);
        }
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) h.Add(rb.transform.position);
        var ps = PlayerStats.current;
        if (ps.IsAlive()) { h.Add(ps!.score); h.Add(ps.levelScore); h.Add(ps.best); }
        var st = Storage.current;
        if (st.IsAlive()) { h.Add(st!.MoneyBalance()); h.Add(st.GetCurrentLevel()); h.Add(st.GetBestScore()); h.Add(st.GetCurrentBlade()); }
        h.Add(cuts);
        h.Add((int)CanvasManager.gameState);
        h.Add(engine.LiveObjectCount);
        return h.Value;
    }

    struct Fnv
    {
        ulong v;
        bool started;
        public ulong Value => started ? v : 14695981039346656037UL;

        public void Add(int x)
        {
            if (!started) { v = 14695981039346656037UL; started = true; }
            for (var i = 0; i < 4; i++) { v ^= (byte)(x >> (8 * i)); v *= 1099511628211UL; }
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));
        public void Add(Vector3 p) { Add(p.X); Add(p.Y); Add(p.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    }

    /// <summary>SHA-256 of every content file's path and bytes, in path order: a replay only plays on the content it was made on.</summary>
    public static byte[] ContentHash(string contentRoot)
    {
        var sha = new Sha256();
        var root = Path.GetFullPath(contentRoot);
        var files = Directory.Exists(root)
            ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        foreach (var rel in files)
        {
            sha.Append(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
            var info = new FileInfo(Path.Combine(root, rel));
            // A pipe or device would block or never end; only plain files of a sane size are content.
            if ((info.Attributes & FileAttributes.Device) != 0 || info.Length == 0 || info.Length > 64L << 20) continue;
            try { sha.Append(File.ReadAllBytes(info.FullName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return sha.HashAndReset();
    }

    public static string GameVersion =>
        typeof(ReplayProbe).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
