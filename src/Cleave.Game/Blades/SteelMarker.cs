using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// Marks the danger before it comes: while the player holds, the steel faces of the next block glow when they are
/// under the blade's line or about to turn there; after the blade breaks on steel, that block's steel keeps glowing.
/// The glow is a shell of the block's steel faces drawn just outside them, an object of its own, so a cut never
/// carries it onto the pieces.
/// </summary>
internal sealed class SteelMarker
{
    /// <summary>How far ahead, in seconds of the tower's turn, steel counts as about to meet the blade.</summary>
    public const float LeadSeconds = 0.5f;
    /// <summary>How far the shell stands off the steel faces, world units.</summary>
    public const float ShellOffset = 0.012f;

    static readonly ConditionalWeakTable<Mesh, Mesh> shells = new();
    static readonly ConditionalWeakTable<Mesh, Mesh>.CreateValueCallback makeShell = MakeShell;
    static readonly Color warnColor = new(1f, 0.28f, 0.12f, 1f);

    readonly GameObject shell;
    readonly MeshFilter filter;
    readonly MeshRenderer renderer;
    readonly Material glow = new("Steel Warning", warnColor) { emission = 0.8f };

    /// <summary>The block marked now; null when none is.</summary>
    public GameObject? Marked { get; private set; }
    /// <summary>The block the blade broke on: marked for the rest of the level.</summary>
    public GameObject? BrokeOn { get; set; }

    public SteelMarker()
    {
        shell = new GameObject("Steel Marker");
        filter = shell.AddComponent<MeshFilter>();
        renderer = shell.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = new[] { glow };
        shell.SetActive(false);
        // Made now, before play, so marking a block in play allocates nothing.
        var tm = TowerManager.current;
        if (!tm.IsAlive()) return;
        foreach (var block in tm!.objects)
            if (block.IsAlive() && block.GetComponent<MeshFilter>()?.sharedMesh is { subMeshCount: > 1 } mesh) Shell(mesh);
    }

    public void Destroy()
    {
        if (shell.IsAlive()) EngineObject.Destroy(shell);
    }

    /// <summary>Once a frame: which block to mark, and the glow's pulse.</summary>
    public void Update(Blade? blade, float time)
    {
        var target = BrokeOn.IsAlive() ? BrokeOn : blade is not null && blade.pressed && !blade.bladeBreak ? NextSteel() : null;
        Mark(target);
        if (target is null) return;
        var broke = ReferenceEquals(target, BrokeOn);
        // Faster and brighter once it has broken the blade.
        var pulse = 0.5f + 0.5f * PortableMath.Sin(time * (broke ? 12f : 16f));
        glow.emission = broke ? 0.75f + 0.25f * pulse : 0.45f + 0.45f * pulse;
        var t = shell.transform;
        var b = target!.transform;
        t.position = b.position;
        t.rotation = b.rotation;
        t.localScale = b.localScale;
    }

    void Mark(GameObject? block)
    {
        if (ReferenceEquals(block, Marked) && (block is null || shell.ActiveSelf)) return;
        Marked = block;
        var mesh = block?.GetComponent<MeshFilter>()?.sharedMesh;
        var steel = block?.GetComponent<MeshRenderer>() is { sharedMaterials.Length: > 1 } r ? r.sharedMaterials[1] : null;
        if (mesh is null || mesh.subMeshCount < 2)
        {
            shell.SetActive(false);
            return;
        }
        filter.sharedMesh = Shell(mesh);
        // The steel's own stripes, warmed and lit: still steel, now dangerous.
        glow.mainTexture = steel?.mainTexture;
        glow.color = steel is null ? warnColor : Color.Lerp(steel.color, warnColor, 0.75f);
        shell.SetActive(true);
    }

    /// <summary>The next block to be cut, when its steel is under the blade's line now or soon.</summary>
    static GameObject? NextSteel()
    {
        var tm = TowerManager.current;
        if (!tm.IsAlive() || tm!.objects.Count == 0) return null;
        var block = tm.objects[^1];
        var slice = block.GetComponent<Sliceable>();
        if (slice is null || !HasSteel(slice)) return null;
        return SteelSoon(slice, block.transform.eulerAngles.Y, tm.rotate ? tm.speed : 0f, LeadSeconds) ? block : null;
    }

    static bool HasSteel(Sliceable s)
    {
        foreach (var d in s.breakData)
            if (d is { type: SurfaceType.Steel }) return true;
        return false;
    }

    /// <summary>Whether one of the block's steel yaw ranges holds its yaw now or within <paramref name="seconds"/> of the turn.</summary>
    public static bool SteelSoon(Sliceable s, float yaw, float degreesPerSecond, float seconds)
    {
        var ahead = MathF.Abs(degreesPerSecond) * seconds;
        foreach (var b in s.breakData)
        {
            if (b is not { type: SurfaceType.Steel }) continue;
            for (var d = 0f; ; d = MathF.Min(ahead, d + 2f))
            {
                var y = Mathf.Repeat(yaw + MathF.Sign(degreesPerSecond) * d, 360f);
                if (b.degreeRange.X <= y && y < b.degreeRange.Y) return true;
                if (d >= ahead) break;
            }
        }
        return false;
    }

    /// <summary>The steel submesh's faces, pushed out along their normals; made once per block mesh.</summary>
    public static Mesh Shell(Mesh source) => shells.GetValue(source, makeShell);

    static Mesh MakeShell(Mesh source)
    {
        var tris = source.TriangleSpan(1);
        var verts = source.VertexSpan;
        var norms = source.NormalSpan;
        var uvs = source.UVSpan(0);
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new int[tris.Length];
        for (var i = 0; i < tris.Length; i++)
        {
            var k = tris[i];
            if (!map.TryGetValue(k, out var j))
            {
                j = v.Count;
                map[k] = j;
                var normal = k < norms.Length ? norms[k] : Vector3.UnitY;
                v.Add(verts[k] + normal * ShellOffset);
                n.Add(normal);
                uv.Add(k < uvs.Length ? uvs[k] : Vector2.Zero);
            }
            t[i] = j;
        }
        var mesh = new Mesh { name = "Steel Shell" };
        mesh.SetArraysNoCopy(v.ToArray(), n.ToArray(), uv.ToArray(), new[] { t });
        mesh.RecalculateBounds();
        return mesh;
    }
}
