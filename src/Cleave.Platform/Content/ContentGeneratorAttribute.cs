using System.Reflection;
using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>
/// Marks a static method <c>static void Register(ResourceStore store)</c> that adds assets made in code
/// (generated meshes, sounds, screens built in code). Every marked method of the given assemblies runs at boot.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentGeneratorAttribute : Attribute
{
    public static void RunAll(ResourceStore store, IEnumerable<Assembly> assemblies)
    {
        foreach (var group in ReflectedTypes.In(assemblies).GroupBy(k => k.Type.Assembly))
            foreach (var kept in group.OrderBy(k => k.Type.FullName, StringComparer.Ordinal))
                foreach (var m in kept.Type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<ContentGeneratorAttribute>() is not null)
                        m.Invoke(null, new object[] { store });
    }
}
