/*
 * Builds a copy of an object tree in separate passes that share one map from source objects to
 * their copies. CopyTree first creates the objects and shallow component copies, filling the map;
 * the name, parent and pose are set next. Remap then replaces references held in component fields,
 * with FieldPlan choosing the fields and CopyValue the new values. OnCloned runs once all fields
 * are remapped, and the finished tree goes live last, so lifecycle callbacks find it complete.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Cleave.Platform.Core;

/// <summary>
/// Deep copies of object trees. References into the copied tree are pointed at the copy; references to anything
/// else (templates, meshes, materials, sounds, other scene objects) stay shared; data records are copied.
/// </summary>
internal static class Instantiator
{
    /// <summary>
    /// Bound once as a delegate because the method is protected on object. It copies fields as they
    /// are and runs no constructor, so references in the result still point where the source's do.
    /// </summary>
    static readonly Func<object, object> memberwiseClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>
    /// Keys are compared by reference, so two equal but distinct data records keep separate copies.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepName = false) =>
        Instantiate(original, position, rotation, parent, keepName, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>Copies the component's object and returns the copy of that component.</summary>
    public static Component InstantiateComponent(Component original)
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "cannot instantiate a missing component");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Instantiate(original.gameObject, null, null, null, false, map);
        return (Component)map[original];
    }

    static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepName, Dictionary<object, object> map)
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "cannot instantiate a missing object");
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        // The entire tree is copied before any reference is remapped; otherwise a field pointing
        // at a later sibling would not find its copy in the map.
        var root = CopyTree(original, map);
        root.name = keepName ? original.name : original.name + "(Clone)";
        if (parent is not null)
        {
            // Linked before position and rotation are assigned, so those assignments already work
            // under the new parent.
            root.transform.parentTransform = parent;
            parent.children.Add(root.transform);
        }
        // Without a new parent, the copy of a child becomes a root. The pose it copied belonged
        // under the old parent, so the position is read from the original again, and the rotation
        // likewise below.
        if (position is { } p) root.transform.position = p;
        else if (parent is null && original.transform.parentTransform is not null) root.transform.position = original.transform.position;
        if (rotation is { } r) root.transform.rotation = r;
        else if (parent is null && original.transform.parentTransform is not null) root.transform.rotation = original.transform.rotation;

        // Remapping adds copied data records to the map, so walk a snapshot of the components.
        var copied = map.Where(static p => p.Key is Component).ToArray();
        foreach (var pair in copied) Remap((Component)pair.Value, (Component)pair.Key, map);
        // A separate loop, so a component's OnCloned can follow references to other copies whose
        // fields are already remapped.
        foreach (var pair in copied) ((Component)pair.Value).OnCloned((Component)pair.Key);

        // Without a current engine the copy stays non-live and receives no lifecycle callbacks
        // here.
        if (Engine.HasCurrent) Engine.Current.GoLive(root);
        return root;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        // Created non-live so that nothing is registered or awakened while the tree is half built.
        var dst = new GameObject(src.name, live: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        // The non-live constructor marks its object as a template, which a copy is not.
        dst.isTemplate = false;
        dst.activeSelf = src.activeSelf;
        dst.transform.CopyPoseFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, whose pose was copied above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)memberwiseClone(c);
            copy.gameObject = dst;
            copy.IsDestroyed = false;
            // The shallow copy brought the source's runtime state along. Left set, awoken would
            // suppress the copy's Awake, and the slots and routines would still be those of the
            // source.
            copy.awoken = false;
            copy.started = false;
            copy.isEnabledCalled = false;
            copy.updateSlot = copy.fixedSlot = copy.lateSlot = -1;
            copy.routines = null;
            dst.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            cc.transform.parentTransform = dst.transform;
            dst.transform.children.Add(cc.transform);
        }
        return dst;
    }

    static void Remap(object copy, object src, Dictionary<object, object> map)
    {
        foreach (var f in FieldPlan.For(ReflectedTypes.TypeOf(copy)))
        {
            // Read from the copy, which still holds the source's references after the shallow
            // clone.
            var v = f.Field.GetValue(copy);
            if (v is null) continue;
            var nv = CopyValue(v, f.Field.FieldType, map);
            if (!ReferenceEquals(nv, v)) f.Field.SetValue(copy, nv);
        }
    }

    static object? CopyValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Component:
                // An object inside the copied tree is in the map and yields its copy; one outside
                // is not and stays shared.
                return map.TryGetValue(v, out var m) ? m : v;
            case string:
                return v;
            case Delegate:
                return null; // handlers belong to the original's subscribers
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var arr = (Array)v;
            // An own array even when the elements are shared: a copy writing into it must not change the original.
            var na = (Array)arr.Clone();
            // The shallow clone is enough for elements such as numbers or strings. For a
            // GameObject array holding an object in the tree, one outside it and null, the loop
            // gives the copy, the same outside object and null.
            if (!NeedsCopy(et)) return na;
            for (var i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                na.SetValue(e is null ? null : CopyValue(e, et, map), i);
            }
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            // Lists and arrays are not entered in the map, so two fields that share one list end
            // up with a list each.
            var nl = Collections(et, t).NewList(src.Count);
            var deep = NeedsCopy(et); // else an own list with the same elements
            foreach (var e in src) nl.Add(deep && e is not null ? CopyValue(e, et, map) : e);
            return nl;
        }
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // Own state (animator parameters, caches), same elements, same comparer.
            var args = t.GetGenericArguments();
            // Picks the type that selects the collection helper: HashSet<int> gives int,
            // Dictionary<string, float> gives float, and Dictionary<int, float> gives null and so
            // throws below.
            var et = args.Length == 1 ? args[0] : args[0] == typeof(string) ? args[1] : null;
            return (et is null ? null : Collections(et, t).CopySet(v))
                ?? throw new NotSupportedException($"cannot copy a {t.Name} field: only sets and string-keyed dictionaries are copied; mark it [NotCopied]");
        }
        if (t.GetCustomAttribute<DataRecordAttribute>() is not null)
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = memberwiseClone(v);
            // Recorded before its fields are remapped, so two records that refer to each other end
            // the recursion, and a record reached twice is copied once.
            map[v] = copy;
            Remap(copy, v, map);
            return copy;
        }
        return v;
    }

    static CollectionType Collections(Type element, Type whole) =>
        CollectionType.For(element) ?? throw new NotSupportedException($"no compiled collections of {element.Name} for a {whole.Name} field (register it with CollectionType.Register)");

    /// <summary>
    /// Decides from the declared element type whether elements must go through CopyValue. Type
    /// object counts because its elements could be anything.
    /// </summary>
    static bool NeedsCopy(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object)
        || t.GetCustomAttribute<DataRecordAttribute>() is not null
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) || t.IsArray;

    /// <summary>
    /// One field that Remap must look at; For builds the list by reflection once per type and keeps
    /// it, under a lock.
    /// </summary>
    sealed class FieldPlan
    {
        public required FieldInfo Field { get; init; }
        static readonly Dictionary<Type, FieldPlan[]> cache = new();

        public static FieldPlan[] For([DynamicallyAccessedMembers(ReflectedTypes.Members)] Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out var plan)) return plan;
                var list = new List<FieldPlan>();
                // Climbs the base types because reflection on a derived type leaves out private
                // fields of its bases. It stops at the engine's base classes, whose bookkeeping
                // CopyTree resets by hand.
                for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var ft = f.FieldType;
                        if (ft.IsValueType && !ft.IsGenericType) continue; // plain values were copied already
                        if (ft == typeof(string)) continue;
                        if (f.GetCustomAttribute<NotCopiedAttribute>() is not null) continue;
                        list.Add(new FieldPlan { Field = f });
                    }
                }
                plan = list.ToArray();
                cache[type] = plan;
                return plan;
            }
        }
    }
}
