using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>
/// One authored call: a method by name on a component (by type name) of the target object, or, with no
/// target, on the live component of that type found in the scene; with no argument or one.
/// </summary>
[DataRecord]
public sealed class AuthoredCall
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public object? argument;

    public void Invoke()
    {
        Component? c = null;
        if (target is not null)
        {
            if (!target.IsAlive()) return;
            foreach (var x in target.Components)
                if (x.GetType().Name == component && !x.IsDestroyed) { c = x; break; }
        }
        else
        {
            foreach (var go in Engine.Current.LiveObjects)
            {
                foreach (var x in go.Components)
                    if (x.GetType().Name == component && x.isActiveAndEnabled) { c = x; break; }
                if (c is not null) break;
            }
        }
        if (c is null) return;
        var (chosen, parameter) = Resolve(ReflectedTypes.TypeOf(c), method, argument is not null);
        if (chosen is null) throw new MissingMethodException(c.GetType().Name, method);
        object?[] args = parameter is null ? Array.Empty<object?>() : new[] { ConvertArg(argument, ReflectedTypes.ParameterType(parameter)) };
        chosen.Invoke(c, args);
    }

    // Looked up once per type, name and kind of call: a search of every method on each call was most of what a
    // button press allocated.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type type, string method, bool withArgument), (MethodInfo? chosen, ParameterInfo? parameter)> resolved = new();

    static (MethodInfo? chosen, ParameterInfo? parameter) Resolve([DynamicallyAccessedMembers(ReflectedTypes.Members)] Type type, string method, bool withArgument)
    {
        if (resolved.TryGetValue((type, method, withArgument), out var found)) return found;
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var candidates = type.GetMethods(flags).Where(m => m.Name == method).ToArray();
        var withArg = candidates.FirstOrDefault(m => m.GetParameters().Length == 1);
        var noArg = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        var chosen = withArgument ? withArg ?? noArg : noArg ?? withArg;
        var ps = chosen?.GetParameters();
        found = (chosen, ps is { Length: > 0 } ? ps[0] : null);
        resolved[(type, method, withArgument)] = found;
        return found;
    }

    static object? ConvertArg(object? value, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt32(value));
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
