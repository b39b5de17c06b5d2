/*
 * Times pairs of methods that differ only in whose math they call, the .NET one or PortableMath.
 * Setup fills four shared arrays once, then runs each method of a pair and compares their two sums
 * before anything is timed. Each benchmark only reads those arrays and returns a sum or a
 * component of its result, so the work cannot be dropped as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleave.Platform.Mathx;

namespace Cleave.Bench;

/// <summary>
/// The portable math the step uses against the .NET calls it replaces, on the same 1,024 inputs: each pair does
/// the same work, and the setup fails the bench unless the two agree to within rounding.
/// </summary>
public class PortableMathBenchmarks
{
    const int N = 1024;
    readonly float[] angles = new float[N];
    readonly Quaternion[] turns = new Quaternion[N];
    readonly Vector3[] points = new Vector3[N];
    readonly Matrix4x4[] matrices = new Matrix4x4[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives every run the same inputs, so timings stay comparable; adding or
        // reordering draws changes the data.
        var r = new Random(3);
        for (var i = 0; i < N; i++)
        {
            // From -4 up to 4, a little past pi on both sides, so sin and cos also get angles
            // beyond a half turn.
            angles[i] = r.NextSingle() * 8f - 4f;
            turns[i] = Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
            points[i] = new Vector3(r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2);
            // With row vectors the left factor applies first: turn, then move.
            matrices[i] = Matrix4x4.CreateFromQuaternion(turns[i]) * Matrix4x4.CreateTranslation(points[i]);
        }
        // The tolerance grows with the sum: 0.001 near 0, about 1.001 at 1000. A NaN on either
        // side makes the comparison false, so it fails the check.
        static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-3f * (1 + MathF.Abs(a));
        BenchCheckFailed.Unless(Near(SinCosDotnet(), SinCosPortable()), "sin and cos differ");
        BenchCheckFailed.Unless(Near(Atan2Dotnet(), Atan2Portable()), "atan2 differs");
        BenchCheckFailed.Unless(Near(QuaternionProductDotnet(), QuaternionProductPortable()), "quaternion products differ");
        BenchCheckFailed.Unless(Near(RotateDotnet(), RotatePortable()), "turned vectors differ");
        BenchCheckFailed.Unless(Near(MatrixProductDotnet(), MatrixProductPortable()), "matrix products differ");
        BenchCheckFailed.Unless(Near(TransformPointDotnet(), TransformPointPortable()), "transformed points differ");
    }

    [Benchmark(Baseline = true)] public float SinCosDotnet() { var s = 0f; foreach (var a in angles) { var (x, y) = MathF.SinCos(a); s += x + y; } return s; }
    [Benchmark] public float SinCosPortable() { var s = 0f; foreach (var a in angles) { var (x, y) = PortableMath.SinCos(a); s += x + y; } return s; }
    [Benchmark] public float Atan2Dotnet() { var s = 0f; foreach (var a in angles) s += MathF.Atan2(a, 0.7f); return s; }
    [Benchmark] public float Atan2Portable() { var s = 0f; foreach (var a in angles) s += PortableMath.Atan2(a, 0.7f); return s; }

    [Benchmark]
    public float QuaternionProductDotnet()
    {
        var q = Quaternion.Identity;
        // Each product feeds the next, so the calls cannot overlap, and normalizing every step
        // keeps the length from drifting over 1,024 turns.
        foreach (var t in turns) q = Quaternion.Normalize(q * t);
        return q.X + q.W;
    }

    [Benchmark]
    public float QuaternionProductPortable()
    {
        var q = Quaternion.Identity;
        foreach (var t in turns) q = PortableMath.Normalize(PortableMath.Multiply(q, t));
        return q.X + q.W;
    }

    [Benchmark] public float RotateDotnet() { var s = 0f; for (var i = 0; i < N; i++) s += Vector3.Transform(points[i], turns[i]).Y; return s; }
    [Benchmark] public float RotatePortable() { var s = 0f; for (var i = 0; i < N; i++) s += PortableMath.Rotate(points[i], turns[i]).Y; return s; }

    [Benchmark]
    public float MatrixProductDotnet()
    {
        var s = 0f;
        // Starts at 1 because each product takes a neighbouring pair, giving 1,023 products; M42
        // is the product's Y translation, which depends on both matrices.
        for (var i = 1; i < N; i++) s += (matrices[i - 1] * matrices[i]).M42;
        return s;
    }

    [Benchmark]
    public float MatrixProductPortable()
    {
        var s = 0f;
        for (var i = 1; i < N; i++) s += PortableMath.Multiply(matrices[i - 1], matrices[i]).M42;
        return s;
    }

    [Benchmark] public float TransformPointDotnet() { var s = 0f; for (var i = 0; i < N; i++) s += Vector3.Transform(points[i], matrices[i]).Z; return s; }
    [Benchmark] public float TransformPointPortable() { var s = 0f; for (var i = 0; i < N; i++) s += PortableMath.Transform(points[i], matrices[i]).Z; return s; }
}
