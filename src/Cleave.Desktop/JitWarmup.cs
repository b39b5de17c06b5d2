using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cleave.Desktop;

/// <summary>
/// Compiles the game's methods on a background thread at start-up. Otherwise the first cut compiles the
/// slicer (optimised at once, about 35 ms of JIT) inside a play frame, and a few more first-time paths do the same.
/// A native build has its code compiled already and no JIT: there it does nothing.
/// </summary>
public static class JitWarmup
{
    static readonly string[] Assemblies = ["Cleave.Game", "Cleave.Platform", "Jitter2"];
    static int started;
    static bool kernelsOnly;

    /// <summary>Every method of the game's assemblies: the window's first frames then find them compiled.</summary>
    public static void Start() => Start(kernels: false);

    /// <summary>
    /// Only the methods marked to be optimised at their first call (the cutter's and the hulls' kernels). Precompiled
    /// assemblies leave those out, so a headless run would otherwise compile them inside its first cut's frame.
    /// </summary>
    public static void StartKernels() => Start(kernels: true);

    static void Start(bool kernels)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        kernelsOnly = kernels;
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
    }

    static bool Wanted(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters &&
        (!kernelsOnly || (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "runs only under the JIT; the trimmed build is native and skips it")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "runs only under the JIT; the trimmed build is native and skips it")]
    static void Run()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Array.IndexOf(Assemblies, asm.GetName().Name) < 0) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all))
                    if (Wanted(m)) Prepare(m.MethodHandle);
                // Type initialisers are left alone: compiling one must not run it early, off the main thread.
                foreach (var c in type.GetConstructors(all)) if (!c.IsStatic && Wanted(c)) Prepare(c.MethodHandle);
            }
        }
    }

    static void Prepare(RuntimeMethodHandle handle)
    {
        // Some methods cannot be compiled ahead (extern, special stubs); they are simply left to the first call.
        try { RuntimeHelpers.PrepareMethod(handle); }
        catch (Exception) { }
    }
}
