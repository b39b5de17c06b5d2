using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class SteelLookTests
{
    /// <summary>Steel reads without colour: every block with steel draws it with the tiling stripe texture, light bands over dark.</summary>
    [Fact]
    public void Every_steel_block_draws_its_steel_striped_and_the_stripes_keep_one_size_on_every_face()
    {
        GameFixture.Boot();
        var steelBlocks = 0;
        for (var folder = 0; folder < TowerContentRules.BlockFolders; folder++)
            foreach (var block in Resources.LoadAll<GameObject>(TowerRandom.folder + folder))
            {
                var mesh = block.GetComponent<MeshFilter>()!.sharedMesh!;
                if (mesh.GetTriangles(1).Length == 0) continue;
                steelBlocks++;
                var m = block.GetComponent<MeshRenderer>()!.sharedMaterials[1];
                Assert.True(m.mainTexture is { repeat: true }, $"{block.name}: its steel has no tiling pattern");
            }
        Assert.True(steelBlocks >= 8);
        var t = SteelLook.Stripes();
        var values = t.pixels.Select(p => (int)p.r).ToArray();
        Assert.True(values.Max() >= 250 && values.Min() <= 255 * SteelLook.Dark + 2, "the stripes need light and dark bands");
        // A diagonal pattern: moving one pixel right and one up lands on the same value (it runs along x + y).
        Assert.Equal(t.pixels[5 * t.width + 10].r, t.pixels[4 * t.width + 11].r);

        // World-unit coordinates: a box 1 wide and 0.5 high spans 1 by 0.5 on a side and 1 by 1 on its top.
        var box = Resources.Load<Mesh>(BlockMeshes.Prefix + "box/0.5/1/steel/30-90");
        var uv = box.uv;
        var v = box.vertices;
        var top = Enumerable.Range(0, v.Length).Where(i => v[i].Y > 0.24f && box.normals[i].Y > 0.9f).ToList();
        Assert.Equal(1f, top.Max(i => uv[i].X) - top.Min(i => uv[i].X), 3);
        var side = Enumerable.Range(0, v.Length).Where(i => MathF.Abs(box.normals[i].Y) < 0.1f).ToList();
        Assert.Equal(0.5f, side.Max(i => uv[i].Y) - side.Min(i => uv[i].Y), 3);
    }
}
