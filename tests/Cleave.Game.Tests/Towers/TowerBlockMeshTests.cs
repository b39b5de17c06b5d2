/*
 * Checks the generated block meshes and the steel arithmetic of BlockMeshes. The mesh tests boot
 * the engine through TowerFixture, load a mesh by its shape path and walk both submeshes, 0 for
 * plain faces and 1 for steel. The same path goes through BlockMeshes.Parse, which supplies the
 * height and sectors the mesh is compared with. Other tests tie those sectors to the block yaws at
 * which steel lies under the blade, and the last one feeds in paths that must be refused.
 */
using System.Numerics;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

/// <summary>
/// Boot replaces engine state that is shared through statics, so these classes sit in one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection("engine")]
public class TowerBlockMeshTests
{
    /// <summary>
    /// A path reads shape/height/size, where size is one number or two joined by x, then optionally
    /// steel/ and sectors in degrees. A sector across zero keeps counting past 360: 340-400 covers
    /// 340 to 360 and 0 to 40.
    /// </summary>
    public static readonly TheoryData<string> ShapePaths = new()
    {
        "box/0.5/1", "box/0.4/1.2x0.7", "hex/0.5/0.6", "oct/0.6/0.55", "cyl/0.5/0.5",
        "cross/0.5/0.6", "star/0.5/0.65", "L/0.5/0.55", "box/0.5/1/steel/30-90", "hex/0.5/0.6/steel/340-400,150-200",
        "cross/0.5/0.6/steel/10-50", "L/0.5/0.55/steel/100-170",
        "diamond/0.5/1.3x0.8", "tri/0.5/0.8", "pent/0.35/0.7", "gear/0.45/0.66", "gear/0.45/0.66/steel/60-165",
        "tri/0.5/0.8/steel/300-410", "diamond/0.5/1.3x0.8/steel/200-305",
    };

    /// <summary>
    /// Sums the signed tetrahedra from the origin to each triangle. Outward winding makes the total
    /// positive, and both submeshes must be added because neither need be closed alone.
    /// </summary>
    static float SignedVolume(Mesh m)
    {
        var v = m.vertices;
        var sum = 0f;
        for (var s = 0; s < m.subMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        }
        return sum;
    }

    [Theory]
    [MemberData(nameof(ShapePaths))]
    public void Meshes_are_closed_outward_wound_and_centred_vertically(string shapePath)
    {
        TowerFixture.Boot();
        var m = Resources.Load<Mesh>(BlockMeshes.Prefix + shapePath);
        var s = BlockMeshes.Parse(shapePath);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(s.Height / 2, m.bounds.max.Y, 5);
        Assert.Equal(-s.Height / 2, m.bounds.min.Y, 5);

        var v = m.vertices;
        var n = m.normals;
        for (var sub = 0; sub < 2; sub++)
        {
            var t = m.GetTriangles(sub);
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product follows the winding, so a near-zero length means a collapsed
                // triangle and a negative dot with the stored normal means reversed winding.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(face.LengthSquared() > 1e-12f, $"degenerate triangle in {shapePath}");
                Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"triangle {i / 3} of {shapePath} faces inward");
            }
        }

        // A closed, outward-wound prism encloses outline area × height whatever its submeshes.
        var outline = BlockMeshes.Outline(s);
        var area = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            area += a.Y * b.X - a.X * b.Y;
        }
        // The shoelace sum is twice the area, signed by the direction of the outline; the absolute
        // value makes that direction irrelevant.
        area = MathF.Abs(area) / 2;
        Assert.Equal(area * s.Height, SignedVolume(m), 3);
    }

    [Fact]
    public void Steel_covers_exactly_the_faces_inside_its_sectors()
    {
        TowerFixture.Boot();
        var shapePath = "oct/0.5/0.6/steel/350-400,100-130";
        var m = Resources.Load<Mesh>(BlockMeshes.Prefix + shapePath);
        var sectors = BlockMeshes.Parse(shapePath).Steel;
        var v = m.vertices;
        for (var sub = 0; sub < 2; sub++)
        {
            var t = m.GetTriangles(sub);
            Assert.NotEmpty(t);
            for (var i = 0; i < t.Length; i += 3)
            {
                // With height 0.5 the bottom lies at Y -0.25, while a full-height wall triangle
                // averages about ±0.083, so the -0.2 limit picks out bottoms only.
                var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                if (c.Y < -0.2f) { Assert.Equal(0, sub); continue; } // bottoms are plain
                var az = BlockMeshes.Azimuth(new Vector2(c.X, c.Z));
                Assert.True(BlockMeshes.InSectors(az, sectors) == (sub == 1), $"face at azimuth {az} in submesh {sub}");
            }
        }
        // The sector edges are on the outline, at their azimuths.
        var ring = BlockMeshes.SplitAtSectors(BlockMeshes.Outline(BlockMeshes.Parse(shapePath)), sectors);
        // Adding 180 before the wrap and taking it off after gives the shortest signed difference,
        // so 359.995 counts as -0.005.
        foreach (var edge in new[] { 350f, 40f, 100f, 130f })
            Assert.Contains(ring, p => MathF.Abs(Quat.Wrap360(BlockMeshes.Azimuth(p) - edge + 180f) - 180f) < 0.01f);
    }

    /// <summary>
    /// Steel is under the line when azimuth minus yaw falls in a sector. For 30-90, the line at
    /// azimuth 0 gives yaws 270 to 330 and the line at 180 gives 90 to 150.
    /// </summary>
    [Theory]
    [InlineData("30-90", new[] { 270f, 330f, 90f, 150f })]
    [InlineData("340-380", new[] { 340f, 360f, 0f, 20f, 160f, 200f })]
    [InlineData("170-200", new[] { 160f, 190f, 340f, 360f, 0f, 10f })]
    public void Steel_yaw_ranges_follow_the_sectors_and_split_at_zero(string sectors, float[] bounds)
    {
        var ranges = BlockMeshes.SteelYawRanges(BlockMeshes.Parse("box/0.5/1/steel/" + sectors).Steel);
        Assert.Equal(bounds, ranges.SelectMany(r => new[] { r.X, r.Y }).Select(x => MathF.Round(x, 3)));
        Assert.All(ranges, r => Assert.True(r.X < r.Y));
    }

    [Fact]
    public void At_the_derived_yaws_the_steel_is_what_lies_under_the_blade_line()
    {
        TowerFixture.Boot();
        var sectors = BlockMeshes.Parse("hex/0.5/0.6/steel/20-80").Steel;
        var ranges = BlockMeshes.SteelYawRanges(sectors);
        var block = new GameObject("block");
        // Half-degree samples stay clear of the whole-degree range ends, where rounding could tip
        // either side of the comparison.
        for (var yaw = 0.5f; yaw < 360f; yaw += 1f)
        {
            block.transform.eulerAngles = new Vector3(0, yaw, 0);
            var reported = block.transform.eulerAngles.Y;
            var underLine = BlockMeshes.BladeLineAzimuths.Any(beta =>
            {
                var world = new Vector3(MathF.Sin(beta * Mathf.Deg2Rad), 0, MathF.Cos(beta * Mathf.Deg2Rad));
                var local = block.transform.InverseTransformDirection(world);
                return BlockMeshes.InSectors(BlockMeshes.Azimuth(new Vector2(local.X, local.Z)), sectors);
            });
            var inRange = ranges.Any(r => r.X <= reported && reported < r.Y);
            Assert.True(underLine == inRange, $"yaw {yaw}: steel under the line {underLine}, in a range {inRange}");
        }
    }

    [Theory]
    [InlineData("ball/0.5/1")]
    [InlineData("box/0.5")]
    [InlineData("box/x/1")]
    [InlineData("box/0.5/-1")]
    [InlineData("hex/0.5/1x2")]
    [InlineData("tri/0.5/1x2")]
    [InlineData("box/0.5/1/iron/0-10")]
    [InlineData("box/0.5/1/steel/40-10")]
    [InlineData("box/0.5/1/steel/0-360")]
    public void Malformed_paths_are_errors_that_name_them(string shapePath)
    {
        TowerFixture.Boot();
        var e = Assert.Throws<ResourceException>(() => Resources.Load<Mesh>(BlockMeshes.Prefix + shapePath));
        Assert.Contains(shapePath, e.Message);
    }
}
