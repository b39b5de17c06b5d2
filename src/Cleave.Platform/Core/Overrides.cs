/*
 * Tells which per-frame callbacks a component type provides, by reflecting on the type once and
 * remembering four flags under a lock. Has serves the flags by call kind, and Declares does the
 * actual lookup.
 */
using System.Diagnostics.CodeAnalysis;

namespace Cleave.Platform.Core;

/// <summary>Which per-frame callbacks a component type overrides (cached, so idle components cost nothing).</summary>
internal static class Overrides
{
    static readonly Dictionary<Type, (bool u, bool f, bool l, bool v)> cache = new();

    public static bool Has([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, CallList.Kind kind)
    {
        (bool u, bool f, bool l, bool v) e;
        lock (cache)
        {
            if (!cache.TryGetValue(t, out e))
            {
                e = (Declares(t, "Update"), Declares(t, "FixedUpdate"), Declares(t, "LateUpdate"), Declares(t, "OnBecameVisible"));
                cache[t] = e;
            }
        }
        // A kind other than Update, Fixed or Visible gets the LateUpdate flag.
        return kind switch { CallList.Kind.Update => e.u, CallList.Kind.Fixed => e.f, CallList.Kind.Visible => e.v, _ => e.l };
    }

    public static bool Declares([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        // Type.EmptyTypes restricts the match to the overload without parameters. An override
        // inherited from a class between t and Component counts too, since only Component's own
        // version is ruled out.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
