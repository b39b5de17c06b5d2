using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cleave.Desktop;

/// <summary>
/// Compiles the game's methods on a background thread at start-up. Otherwise the first cut compiles the
/// slicer (optimised at once, about 35 ms of JIT) inside a play frame, and a few more first-time paths do the same.
/// A native build has its code compiled already and no JIT: there it does nothing.
/// </summary>
static class JitWarmup
{
    static readonly string[] Assemblies = ["Cleave.Game", "Cleave.Platform", "Jitter2"];
    static int started;

    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
    }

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
                    if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m.MethodHandle);
                // Type initialisers are left alone: compiling one must not run it early, off the main thread.
                foreach (var c in type.GetConstructors(all)) if (!c.IsStatic) Prepare(c.MethodHandle);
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
