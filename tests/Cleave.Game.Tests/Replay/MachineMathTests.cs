using System.Reflection;
using System.Reflection.Emit;
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Replay;

/// <summary>
/// A replay plays on every build only if the game's arithmetic gives the same bits on every build. Some .NET calls
/// do not: the estimate APIs fuse a multiply and an add where the processor (or the instruction set a build was
/// compiled for) has FMA, and the transcendental functions come from each system's C library. This walks the IL
/// of the game, the platform layer and Jitter, into System.Numerics and the vector types, and names every method
/// that reaches one of them.
/// </summary>
public class MachineMathTests
{
    static readonly HashSet<string> MathFunctions =
        ["Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
         "Exp", "Log", "Log2", "Log10", "Pow", "Cbrt", "Hypot", "SinPi", "CosPi", "TanPi", "Exp2", "Exp10", "RootN"];

    /// <summary>Why a called method gives different bits on different builds, or null if it does not.</summary>
    static string? MachineDependent(MethodBase m)
    {
        var type = m.DeclaringType;
        if (type is null) return null;
        if (m.Name.Contains("MultiplyAddEstimate") || m.Name.Contains("ReciprocalEstimate") || m.Name.Contains("ReciprocalSqrtEstimate"))
            return "fused or estimated on some processors only";
        if ((type == typeof(MathF) || type == typeof(Math) || type == typeof(float) || type == typeof(double)) && MathFunctions.Contains(m.Name)) return "the system's C library";
        // SSE is on every x64 processor, and a prefetch changes no result.
        if (type == typeof(System.Runtime.Intrinsics.X86.Sse) && (m.Name == "get_IsSupported" || m.Name.StartsWith("Prefetch", StringComparison.Ordinal))) return null;
        if (type.Namespace is "System.Runtime.Intrinsics.X86" or "System.Runtime.Intrinsics.Arm") return "a path chosen by the processor";
        if (type.IsGenericType && type.GetGenericTypeDefinition() is { } g && g == typeof(System.Numerics.Vector<>))
            return "Vector<T>, whose width is the processor's";
        return null;
    }

    // Drawing only: never part of a step.
    static readonly string[] NotSimulation = ["Jitter2.DebugDrawGeometry", "Jitter2.Collision.Shapes.ShapeDebugDraw"];

    static bool Follow(MethodBase m) =>
        m.DeclaringType?.Namespace is "System.Numerics" or "System.Runtime.Intrinsics";

    static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    static IEnumerable<MethodBase> Calls(MethodBase m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) yield break;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = Codes[value];
            i += op.Size;
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee;
                try { callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { callee = null; }
                if (callee is not null) yield return callee;
            }
            i += size;
        }
    }

    /// <summary>The first chain from <paramref name="root"/> to a machine-dependent call, through the numerics types.</summary>
    static List<string>? Chain(MethodBase root, Dictionary<MethodBase, List<string>?> seen)
    {
        foreach (var callee in Calls(root))
        {
            var name = $"{callee.DeclaringType?.Name}.{callee.Name}";
            if (MachineDependent(callee) is { } why) return [$"{name} ({why})"];
            if (!Follow(callee)) continue;
            if (!seen.TryGetValue(callee, out var below))
            {
                seen[callee] = null;
                seen[callee] = below = Chain(callee, seen);
            }
            if (below is not null) return [name, .. below];
        }
        return null;
    }

    [Fact]
    public void NoStepCodeReachesArithmeticThatDiffersBetweenBuilds()
    {
        var seen = new Dictionary<MethodBase, List<string>?>();
        var found = new List<string>();
        foreach (var asm in new[] { typeof(Engine).Assembly, typeof(TowerManager).Assembly, typeof(Jitter2.World).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (NotSimulation.Any(n => type.FullName!.StartsWith(n, StringComparison.Ordinal))) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                    if (Chain(m, seen) is { } chain) found.Add($"{type.FullName}.{m.Name} -> {string.Join(" -> ", chain)}");
            }
        Assert.True(found.Count == 0, $"{found.Count} methods reach machine-dependent arithmetic (use Mathf, Quat, Vec3):\n" + string.Join("\n", found));
    }
}
