using System.Reflection;
using System.Runtime.CompilerServices;
using Cleave.Game.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Util;

/// <summary>
/// The native build cannot make a List&lt;T&gt; (or T[], Dictionary&lt;string, T&gt;, HashSet&lt;T&gt;) for a T it did not
/// compile, so the loader and the copier take them from <see cref="CollectionType"/>. These walk every field of the
/// game's and the platform's types, so a new field of a new element type fails here instead of in a player's game.
/// </summary>
public class CollectionTypeTests
{
    static readonly Assembly[] Kept = { typeof(Engine).Assembly, typeof(GameBoot).Assembly };
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> Types()
    {
        foreach (var asm in Kept)
        {
            RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
            foreach (var t in asm.GetTypes())
                if (!t.ContainsGenericParameters) yield return t;
        }
    }

    /// <summary>Element types of the collection the loader or the copier would make for a field of this type.</summary>
    static IEnumerable<Type> Elements(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) { foreach (var e in Elements(u)) yield return e; yield break; }
        Type? element = null;
        if (t.IsArray && t.GetArrayRank() == 1) element = t.GetElementType();
        else if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
                || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>) || g == typeof(HashSet<>))
                element = args[0];
            else if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
                element = args[1];
        }
        if (element is null) yield break;
        yield return element;
        foreach (var inner in Elements(element)) yield return inner;
    }

    /// <summary>
    /// Fields the copier walks (every field of components and data records but [NotCopied] ones) and fields the
    /// loader can fill (public or [SerializeField] ones of anything content can name, and of the records they hold).
    /// </summary>
    static IEnumerable<(Type Owner, FieldInfo Field)> ReachedFields()
    {
        var queue = new Queue<Type>(Types().Where(t => !t.Name.Contains('<')
            && (typeof(EngineObject).IsAssignableFrom(t) || t.GetCustomAttribute<DataRecordAttribute>() is not null)));
        var seen = new HashSet<Type>(queue);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t == typeof(Component) || t == typeof(EngineObject)) continue; // the copier and the loader stop there
            var copied = typeof(Component).IsAssignableFrom(t) || t.GetCustomAttribute<DataRecordAttribute>() is not null;
            foreach (var f in t.GetFields(InstanceFields))
            {
                var authored = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (!authored && !(copied && f.GetCustomAttribute<NotCopiedAttribute>() is null)) continue;
                yield return (t, f);
                if (!authored) continue;
                foreach (var held in Elements(f.FieldType).Append(f.FieldType))
                    if (Kept.Contains(held.Assembly) && !held.IsEnum && seen.Add(held)) queue.Enqueue(held);
            }
            if (t.BaseType is { } b && Kept.Contains(b.Assembly) && seen.Add(b)) queue.Enqueue(b);
        }
    }

    [Fact]
    public void Every_collection_field_of_the_game_has_its_element_type_compiled()
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (t, f) in ReachedFields())
            foreach (var e in Elements(f.FieldType))
                if (!e.ContainsGenericParameters && !CollectionType.IsRegistered(e))
                    missing.Add($"{e} (field {t.Name}.{f.Name})");
        Assert.True(missing.Count == 0, "register with CollectionType.Register<T>(): " + string.Join("; ", missing));
    }

    [Fact]
    public void Copied_sets_and_dictionaries_have_a_shape_the_copier_can_make()
    {
        var bad = new List<string>();
        foreach (var (t, f) in ReachedFields())
        {
            if (!typeof(Component).IsAssignableFrom(t) && t.GetCustomAttribute<DataRecordAttribute>() is null) continue;
            if (f.GetCustomAttribute<NotCopiedAttribute>() is not null || !f.FieldType.IsGenericType) continue;
            var g = f.FieldType.GetGenericTypeDefinition();
            if (g == typeof(Dictionary<,>) && f.FieldType.GetGenericArguments()[0] != typeof(string)) bad.Add($"{t.Name}.{f.Name}");
        }
        Assert.True(bad.Count == 0, "only string-keyed dictionaries are copied; mark these [NotCopied]: " + string.Join(", ", bad));
    }
}
