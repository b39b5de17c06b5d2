using Cleave.Game.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>
/// The towers of the levels past the world table: a level's number decides how hard it is (rising to a cap),
/// and seeds the draw of its blocks, so the same level is the same tower each time it is played.
/// </summary>
internal sealed class TowerGenerator : Component
{
    [Range(1, Tower.MaxBlocks)] public int blocksStart = 18;
    [Range(0, 5)] public float blocksPerLevel = 0.1f;
    [Range(1, Tower.MaxBlocks)] public int blocksMax = 30;
    [Range(0, 0.45)] public float steelStart = 0.2f;
    [Range(0, 0.1)] public float steelPerLevel = 0.002f;
    [Range(0, 0.45)] public float steelMax = 0.36f;
    [Range(1, 360)] public float speedStart = 46f;
    [Range(0, 10)] public float speedPerLevel = 0.1f;
    [Range(1, 360)] public float speedMax = 62f;
    [Range(0, 1)] public float margins = 0.045f;
    /// <summary>The blocks at the top, cut first, that never show steel.</summary>
    [Range(0, 10)] public int plainTop = 2;

    /// <summary>The difficulty of generated level <paramref name="generated"/> (1 for the first).</summary>
    public LevelDifficulty For(int generated)
    {
        var k = Math.Max(0, generated - 1);
        var blocks = Math.Clamp(blocksStart + (int)MathF.Floor(k * blocksPerLevel), 1, Math.Max(1, blocksMax));
        var share = MathF.Min(steelMax, steelStart + k * steelPerLevel);
        // Steel never sits on two neighbours, so at most every second block below the plain top.
        var room = Math.Max(0, blocks - plainTop);
        var steel = Math.Clamp((int)MathF.Floor(blocks * share), 0, room / 2);
        var speed = MathF.Min(speedMax, speedStart + k * speedPerLevel);
        return new LevelDifficulty(blocks, steel, speed);
    }

    /// <summary>
    /// The tower of generated level <paramref name="generated"/> from the world's plain and steel blocks; no steel
    /// when the world has no steel blocks. Empty when it has no plain block.
    /// </summary>
    public Tower Make(int generated, IReadOnlyList<GameObject> plain, IReadOnlyList<GameObject> steelBlocks, out LevelDifficulty d)
    {
        d = For(generated);
        if (steelBlocks.Count == 0) d = d with { Steel = 0 };
        var tower = new Tower { margins = margins };
        if (plain.Count == 0) { d = d with { Blocks = 0, Steel = 0 }; return tower; }
        // The level's own generator: the same level draws the same tower, and the game's draws are left alone.
        var rng = new LevelDraws(generated);
        var isSteel = new bool[d.Blocks];
        if (d.Steel > 0)
        {
            var room = d.Blocks - plainTop;
            var step = (float)room / d.Steel; // at least 2
            var jitter = rng.Float() * (step - 2f);
            for (var i = 0; i < d.Steel; i++) isSteel[Math.Min(room - 1, (int)(i * step + jitter))] = true;
        }
        var sectors = new List<TowerSektor>();
        GameObject? run = null;
        var runLength = 0;
        for (var i = 0; i < d.Blocks; i++)
        {
            GameObject block;
            if (isSteel[i]) block = steelBlocks[rng.Below(steelBlocks.Count)];
            else if (run is not null && runLength < 3 && rng.Float() < 0.7) block = run;
            else block = plain[rng.Below(plain.Count)];
            var last = sectors.Count > 0 ? sectors[^1] : null;
            if (last is not null && ReferenceEquals(last.block, block) && !isSteel[i])
            {
                last.count++;
                runLength++;
                continue;
            }
            sectors.Add(new TowerSektor
            {
                sectorRotate = sectors.Count == 0 ? 0f : 15f + rng.Float() * 60f,
                block = block,
                count = 1,
                blockRotate = rng.Float() * 5f,
            });
            run = isSteel[i] ? null : block;
            runLength = 1;
        }
        tower.sectors = sectors.ToArray();
        return tower;
    }

    /// <summary>Fills the tower manager with the current generated level's tower and speed.</summary>
    public void Apply(TowerManager tm)
    {
        var lc = LevelController.current;
        if (!lc.IsAlive() || lc!.levels.Length == 0) return;
        var world = lc.levels[Math.Clamp(lc.world, 0, lc.levels.Length - 1)];
        static GameObject[] Load(string[] paths) => paths.Select(Resources.Load<GameObject>).ToArray();
        tm.tower = Make(Math.Max(1, lc.generated), Load(world.blocks), Load(world.steelBlocks), out var d);
        tm.speed = d.Speed;
    }
}

/// <summary>
/// A generated level's own draws (SplitMix64 seeded by the level number, integers only): the same tower on every
/// machine and build, and the game's seeded generator is left alone.
/// </summary>
internal struct LevelDraws
{
    ulong state;

    public LevelDraws(int level) => state = 0xD1B54A32D192ED03UL ^ (0x9E3779B97F4A7C15UL * (ulong)(uint)level);

    ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public float Float() => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>In [0, n).</summary>
    public int Below(int n) => (int)((Next() >> 33) % (ulong)Math.Max(1, n));
}
