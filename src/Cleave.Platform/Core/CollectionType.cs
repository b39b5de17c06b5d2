using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Platform.Content;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Effects;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Platform.Core;

/// <summary>
/// Makes the lists, arrays, sets and string-keyed dictionaries that content fields and object copies need, for an
/// element type known only at run time. A native build cannot make List&lt;T&gt; for a T it did not compile, so every
/// element type of the game's fields is registered here (each assembly registers its own); a test walks the fields
/// so a new one cannot be forgotten. Under the JIT an unregistered type is still made, for tests' own types.
/// </summary>
public abstract class CollectionType
{
    static readonly ConcurrentDictionary<Type, CollectionType> known = new();

    public abstract IList NewList(int capacity);
    public abstract Array NewArray(int length);
    public abstract IDictionary NewStringDictionary();
    /// <summary>A new set or string-keyed dictionary with the same items and comparer; null for any other object.</summary>
    public abstract object? CopySet(object source);

    public static void Register<T>() => known.TryAdd(typeof(T), new Of<T>());

    public static bool IsRegistered(Type element) => known.ContainsKey(element);

    /// <summary>The collections of the element type, or null when a native build has none compiled for it.</summary>
    public static CollectionType? For(Type element)
    {
        if (known.TryGetValue(element, out var c)) return c;
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        return known.GetOrAdd(element, Make(element));
    }

    [RequiresDynamicCode("makes a generic instantiation at run time")]
    [UnconditionalSuppressMessage("Trimming", "IL2071", Justification = "Of<T> puts no requirement on T")]
    static CollectionType Make(Type element) => (CollectionType)Activator.CreateInstance(typeof(Of<>).MakeGenericType(element))!;

    sealed class Of<T> : CollectionType
    {
        public override IList NewList(int capacity) => new List<T>(capacity);
        public override Array NewArray(int length) => new T[length];
        public override IDictionary NewStringDictionary() => new Dictionary<string, T>(StringComparer.Ordinal);
        public override object? CopySet(object source) => source switch
        {
            HashSet<T> s => new HashSet<T>(s, s.Comparer),
            Dictionary<string, T> d => new Dictionary<string, T>(d, d.Comparer),
            _ => null,
        };
    }

    static CollectionType()
    {
        // The platform's own element types; the game registers its own in its module initializer.
        Register<string>(); Register<int>(); Register<long>(); Register<float>(); Register<bool>(); Register<object>();
        Register<Vector2>(); Register<Vector3>(); Register<Vector4>(); Register<Quaternion>();
        Register<Color>(); Register<Color32>();
        Register<GameObject>(); Register<Transform>(); Register<Component>(); Register<Material>(); Register<Mesh>();
        Register<AuthoredCall>(); Register<AnimatorClip>(); Register<EventTrigger.Entry>();
        Register<Collider>(); Register<Rigidbody>(); Register<MeshRenderer>(); Register<Image>(); Register<Text>();
        Register<IList<int>>(); Register<List<int>>();
    }
}
