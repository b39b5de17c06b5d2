using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Cleave.Platform.Core;

/// <summary>
/// Where types found by scanning an assembly or by reading a field enter the program. The game's own assemblies are
/// kept whole in a trimmed or native build (TrimmerRootAssembly in src/Cleave/Cleave.csproj), so every member of their
/// types is there at run time. This is the only place that vouches for that; past it the trimmer checks each use.
/// </summary>
public static class ReflectedTypes
{
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.All;

    /// <summary>The loadable, non-generic-definition types of the assemblies, each assembly once, in order.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the scanned assemblies are kept whole")]
    public static List<KeptType> In(IEnumerable<Assembly> assemblies)
    {
        var list = new List<KeptType>();
        foreach (var asm in assemblies.Distinct())
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is not null && !t.ContainsGenericParameters) list.Add(Vouch(t));
        }
        return list;
    }

    /// <summary>A type of a kept assembly by its full name, or null if it has none of that name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the assembly is kept whole")]
    [return: DynamicallyAccessedMembers(Members)]
    public static Type? Named(Assembly assembly, string fullName) => assembly.GetType(fullName) is { } t ? Vouch(t).Type : null;

    /// <summary>
    /// The declared type of a field of a kept type: a kept type itself, or a framework value or collection, which the
    /// readers and the copier handle by kind (numbers, vectors, strings, <see cref="CollectionType"/>) without member lookups.
    /// </summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type FieldType(FieldInfo field) => Vouch(field.FieldType).Type;

    /// <summary>A type a kept field's type is made of (its element, item or underlying type): the same holds for it.</summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type Inner(Type part) => Vouch(part).Type;

    /// <summary>The type of a parameter of a method of a kept type (an authored call's argument).</summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type ParameterType(ParameterInfo parameter) => Vouch(parameter.ParameterType).Type;

    /// <summary>The class of a component, data record or material being read or copied: all of kept assemblies.</summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type TypeOf(object instance) => Vouch(instance.GetType()).Type;

    /// <summary>The class of a component: <see cref="Component"/> carries the annotation, so the trimmer keeps the members of every class derived from it.</summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type TypeOf(Component component) => Vouch(component.GetType()).Type;

    /// <summary>A component class given as a type (see <see cref="TypeOf(Component)"/>); anything else is refused.</summary>
    [return: DynamicallyAccessedMembers(Members)]
    public static Type ComponentClass(Type type) =>
        typeof(Component).IsAssignableFrom(type) ? Vouch(type).Type : throw new ArgumentException($"{type.Name} is not a component");

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "only called on types of the kept assemblies (see the class)")]
    static KeptType Vouch(Type t) => new(t);
}
