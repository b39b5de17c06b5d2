/*
 * Checks the game's small helpers: shuffling, averages, rich text tags, mesh volume, list
 * subtraction, random enum values, component lookup and animator parameters. Tests that draw
 * random numbers or create GameObjects call Boot first, since those helpers need a running engine;
 * the purely computing ones run without it. Cube builds the closed mesh for the volume test.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Util;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Util;

[Collection("engine")]
public class HelpersTests
{
    /// <summary>
    /// The fixed seed makes random draws repeatable, so a failing seed can be run again. Statics of
    /// the game assemblies are reset so that one boot does not see what an earlier one left.
    /// </summary>
    static void Boot(int seed) => Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = seed, ResetStaticsOf = GameBoot.Assemblies });

    /// <summary>
    /// The shuffle must leave no element in place and link them all in one cycle. Three elements
    /// have only two such orders, BCA and CAB, and a pair has one, the swap. Across the seeds both
    /// must turn up and nothing else.
    /// </summary>
    [Fact]
    public void Shuffling_always_yields_one_cycle_through_all_elements()
    {
        var seenArrays = new HashSet<string>();
        for (var seed = 0; seed < 200; seed++)
        {
            Boot(seed);
            var a = new[] { "A", "B", "C" };
            Helper.ShuffleArray(a);
            seenArrays.Add(string.Concat(a));

            var pair = new List<int> { 1, 2 };
            Helper.ShuffleList(pair);
            Assert.Equal(new[] { 2, 1 }, pair);

            // Lengths run from 2 to 10, and the parity of the seed alternates between the array
            // and the list version.
            var n = 2 + seed % 9;
            var perm = Enumerable.Range(0, n).ToArray();
            if (seed % 2 == 0) Helper.ShuffleArray(perm);
            else { var l = perm.ToList(); Helper.ShuffleList(l); perm = l.ToArray(); }
            // Follow the permutation from 0: a single cycle visits every position before coming back.
            var steps = 0;
            var at = 0;
            // For {1, 2, 0} the walk goes 0, 1, 2, 0 and takes 3 steps; {1, 0, 2} would be back
            // after 2 and fail. The bound on steps ends the loop if a damaged permutation never
            // leads back to 0.
            do { at = perm[at]; steps++; } while (at != 0 && steps <= n);
            Assert.Equal(n, steps);
        }
        Assert.Equal(new HashSet<string> { "BCA", "CAB" }, seenArrays);

        // Nothing to swap here: lengths 0 and 1 must pass without an index error.
        var empty = Array.Empty<int>();
        Helper.ShuffleArray(empty);
        var one = new List<int> { 7 };
        Helper.ShuffleList(one);
        Assert.Equal(new[] { 7 }, one);
    }

    [Fact]
    public void CenterOfVectors_is_the_mean_and_zero_for_nothing()
    {
        Assert.Equal(new Vector3(1, 2, 3), Helper.CenterOfVectors(new[] { Vector3.Zero, new Vector3(2, 4, 6) }));
        Assert.Equal(Vector3.Zero, Helper.CenterOfVectors(Array.Empty<Vector3>()));
        Assert.Equal(Vector3.Zero, Helper.CenterOfVectors(null));
    }

    /// <summary>
    /// The "{0}" row guards the order of formatting: only the tag may receive the value. Were the
    /// text formatted too, its placeholder would turn into "red".
    /// </summary>
    [Theory]
    [InlineData("Bold", "hi", null, "<b>hi</b>")]
    [InlineData("Italic", "hi", null, "<i>hi</i>")]
    [InlineData("Color", "hi", "#ff0000", "<color=#ff0000>hi</color>")]
    [InlineData("Color", "{0}", "red", "<color=red>{0}</color>")]
    [InlineData("Size", "hi", "40", "<size=40>hi</size>")]
    public void Rich_text_tags_take_text_first_but_fill_the_value_into_the_tag(string fn, string text, string? arg, string expected)
    {
        var got = fn switch
        {
            "Bold" => text.Bold(),
            "Italic" => text.Italic(),
            "Color" => text.Color(arg!),
            _ => text.Size(int.Parse(arg!, System.Globalization.CultureInfo.InvariantCulture)),
        };
        Assert.Equal(expected, got);
    }

    static Mesh Cube(Vector3 offset, bool reversed)
    {
        var v = new List<Vector3>();
        // The bits of i give the corner: bit 0 is x, bit 1 is y and bit 2 is z, so corner 5 is (1,
        // 0, 1). The index table relies on this numbering, with two triangles for each side.
        for (var i = 0; i < 8; i++) v.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) + offset);
        int[] faces =
        {
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
        };
        // Swapping two corners of each triangle flips its winding and with it the sign of its
        // volume.
        if (reversed) for (var i = 0; i < faces.Length; i += 3) (faces[i + 1], faces[i + 2]) = (faces[i + 2], faces[i + 1]);
        return new Mesh { vertices = v.ToArray(), triangles = faces };
    }

    /// <summary>
    /// The volume is a sum of signed tetrahedra from the origin. For a closed mesh the parts
    /// outside it cancel, so the offset must not matter; reversed winding negates the sum, so the
    /// result has to be made positive.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(0, 0, 0, true)]
    [InlineData(10, -3, 250, false)]
    [InlineData(-7, 5, 2, true)]
    public void Volume_of_a_closed_unit_cube_is_one_wherever_it_lies_and_however_it_is_wound(float x, float y, float z, bool reversed)
    {
        Assert.Equal(1f, Cube(new Vector3(x, y, z), reversed).Volume(), 3);
    }

    [Fact]
    public void SignedVolumeOfTriangle_is_a_sixth_of_the_triple_product()
    {
        // The cross product of p2 and p3 is (5, 16, 0.5), its dot product with p1 is 38.5, and a
        // sixth of that is about 6.417.
        var p1 = new Vector3(1, 2, 3); var p2 = new Vector3(-2, 0.5f, 4); var p3 = new Vector3(3, -1, 2);
        Assert.Equal(Vector3.Dot(p1, Vector3.Cross(p2, p3)) / 6f, Extensions.SignedVolumeOfTriangle(p1, p2, p3), 4);
    }

    [Fact]
    public void RemoveDuplicates_takes_one_copy_per_element_of_the_first_list()
    {
        var second = new List<string> { "A", "B", "A" };
        var first = new List<string> { "A" };
        Helper.RemoveDuplicates(first, second);
        Assert.Equal(new[] { "B", "A" }, second);
        Assert.Equal(new[] { "A" }, first);
        // Each entry of the first list removes at most one match, the earliest. Here the first "A"
        // takes the only one left, while the second "A" and "C" find nothing and are ignored.
        Helper.RemoveDuplicates(new List<string> { "A", "A", "C" }, second);
        Assert.Equal(new[] { "B" }, second);
    }

    /// <summary>
    /// The values have gaps and are out of order, so a position in the enum is not the same as its
    /// value.
    /// </summary>
    enum Three { X = 5, Y = -1, Z = 9 }

    [Fact]
    public void GetRandomEnum_draws_every_declared_value()
    {
        Boot(3);
        var seen = new HashSet<Three>();
        for (var i = 0; i < 200; i++) seen.Add(Helper.GetRandomEnum<Three>());
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void GetOrAddComponent_returns_the_existing_one_or_adds_one()
    {
        Boot(1);
        var go = new GameObject("x");
        var a = go.AddComponent<Animator>();
        Assert.Same(a, go.GetOrAddComponent<Animator>());
        Assert.Same(a, go.GetOrAddComponent(typeof(Animator)));
        Assert.Single(go.GetComponents<Animator>());
        var added = go.GetOrAddComponent(typeof(Light));
        Assert.IsType<Light>(added);
        Assert.Same(added, go.GetComponent<Light>());
    }

    [Fact]
    public void Animator_parameters_triggers_and_the_active_test()
    {
        Boot(1);
        Helper.AnimTrigger(null, "Go"); // nothing, no failure
        var go = new GameObject("anim");
        var an = go.AddComponent<Animator>();
        an.SetTrigger("Hit");
        an.SetBool("open", true);
        an.SetTrigger("Win");
        // AnimTrigger clears the other triggers before it sets its own, so "Hit" and "Win" go out,
        // while bools are left alone. A cleared trigger still exists as a parameter, and names are
        // case-sensitive.
        Helper.AnimTrigger(an, "Go");
        Assert.True(an.GetTrigger("Go"));
        Assert.False(an.GetTrigger("Hit"));
        Assert.False(an.GetTrigger("Win"));
        Assert.True(an.GetBool("open"));
        Assert.True(Helper.AnimatorHasParameter("Hit", an));
        Assert.False(Helper.AnimatorHasParameter("hit", an));
        Assert.True(Helper.HasParameter("open", an));
        var parent = new GameObject("parent");
        go.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.True(Helper.HasParameter("open", an)); // its own flag is still set
        go.SetActive(false);
        Assert.False(Helper.HasParameter("open", an));
        Assert.True(Helper.InernetExist());
    }
}
