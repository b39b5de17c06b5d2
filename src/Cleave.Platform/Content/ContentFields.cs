/*
 * Turns parsed JSON into values for fields, driven by the field's declared type. SetField looks a
 * property up in the map from FieldsOf, passes its value to Convert, clamps the result and stores
 * it by reflection. Convert handles simple values itself and recurses through ReadItems for arrays
 * and lists, and through ReadRecord for nested objects, which calls SetField again; references and
 * class names go to ContentReferences. Failures do not throw: they are logged with a growing field
 * path and signalled by Fail, or by null in the helpers, so one pass can gather many problems.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Platform.Content.ContentLog;

namespace Cleave.Platform.Content;

/// <summary>
/// Maps JSON values onto authored fields: public instance fields and [SerializeField] ones, numbers, vectors,
/// colours, enums, lists, dictionaries and nested records. A value that cannot be read adds a problem and yields <see cref="Fail"/>.
/// </summary>
internal sealed class ContentFields
{
    /// <summary>Returned for a value that could not be read (its problem is logged already).</summary>
    public static readonly object Fail = new();

    /// <summary>
    /// Filled by FieldsOf on first use of a type. Callers receive the cached map itself, so they
    /// must only read it, and the instance must not be used from several threads at once.
    /// </summary>
    readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldCache = new();
    readonly ContentReferences refs;

    public ContentFields(ContentReferences refs) { this.refs = refs; }

    /// <summary>The object's properties, each name once (a repeated name is a problem: which one was meant?).</summary>
    public static List<JsonProperty> Props(JsonElement obj, ContentLog log, string objPath, string fieldPrefix)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // The first occurrence is kept and later ones are only logged. Names compare by case,
            // so "Speed" and "speed" are two properties.
            if (seen.Add(p.Name)) list.Add(p);
            else log.Add(objPath, fieldPrefix + p.Name, "appears twice");
        }
        return list;
    }

    /// <summary>Authorable fields: public instance fields and [SerializeField] ones, the most derived first.</summary>
    public Dictionary<string, FieldInfo> FieldsOf([DynamicallyAccessedMembers(ReflectedTypes.Members)] Type type)
    {
        if (fieldCache.TryGetValue(type, out var map)) return map;
        map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var isComponent = typeof(Component).IsAssignableFrom(type);
        // Walks from the type up to its bases, since reflection on a derived type does not return
        // private fields of its bases. With TryAdd below, a field that hides a base field of the
        // same name wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Stops before Component's own fields, so a component offers only what its subclasses
            // declare.
            if (t == typeof(Component)) break;
            if (t == typeof(EngineObject) && isComponent) break;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips the backing fields of auto-properties, whose names look like
                // <Name>k__BackingField, even when they carry [SerializeField].
                if (f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                map.TryAdd(f.Name, f);
            }
        }
        fieldCache[type] = map;
        return map;
    }

    /// <summary>
    /// Sets one field from one property. It returns nothing: on failure the field keeps its present
    /// value and the log gains a problem, which ReadRecord detects by counting.
    /// </summary>
    public void SetField(object target, JsonProperty p, ContentLog log, string obj, string prefix)
    {
        var fields = FieldsOf(ReflectedTypes.TypeOf(target));
        var field = prefix + p.Name;
        if (!fields.TryGetValue(p.Name, out var f))
        {
            // Sorted so that the message is the same whatever order reflection returns the fields
            // in.
            var known = fields.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
            log.Add(obj, field, $"unknown field of {TypeName(target.GetType())}" + (known.Count > 0 ? " (known: " + string.Join(", ", known) + ")" : " (it has none)"));
            return;
        }
        if (f.IsInitOnly) { log.Add(obj, field, "is read-only"); return; }
        var v = Convert(p.Value, ReflectedTypes.FieldType(f), log, obj, field);
        // Compared by reference, because null is a valid converted value and cannot signal
        // failure.
        if (ReferenceEquals(v, Fail)) return;
        if (AuthoredRanges.Of(f) is { } range) v = InRange(v, range, log, obj, field);
        // SetValue throws ArgumentException when the value does not fit the field's type; that
        // becomes a problem too.
        try { f.SetValue(target, v); }
        catch (ArgumentException e) { log.Add(obj, field, e.Message); }
    }

    /// <summary>The value clamped into its range; a value outside is noted in the log's <see cref="ContentLog.OutOfRange"/>.</summary>
    public static object? InRange(object? v, RangeAttribute range, ContentLog log, string obj, string field)
    {
        var clamped = AuthoredRanges.Clamp(v, range, out var outside);
        // Goes to OutOfRange and not to Problems, so a clamped value does not make the enclosing
        // record fail.
        if (outside is not null) log.OutOfRange.Add(new ContentProblem(log.File, obj, field, outside));
        return clamped;
    }

    /// <summary>
    /// Returns the value for type t, or Fail with the problem logged. The tests run from specific
    /// to general and their order matters: string fields are settled before "@" and "#" gain a
    /// meaning, and dictionaries before the general record case, since both are JSON objects.
    /// </summary>
    public object? Convert(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type t, ContentLog log, string obj, string field)
    {
        object Bad(string message) { log.Add(obj, field, message); return Fail; }

        var underlying = Nullable.GetUnderlyingType(t);
        // A nullable type accepts null itself; other values are read as the underlying type, so
        // int? follows the rules of int.
        if (underlying is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, ReflectedTypes.Inner(underlying), log, obj, field);
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Bad($"null is not a {TypeName(t)}") : null;

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Bad(Expected("a string", v));
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Bad(Expected("true or false", v));
        if (IsInteger(t))
        {
            // A fraction such as 1.5 fails TryGetInt64 and is refused, not rounded.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return Bad(Expected("a whole number", v));
            // Narrows the long to the field's type. For a byte, 300 overflows and is reported as
            // out of range instead of wrapping to 44.
            try { return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Bad($"{l} is out of range for {TypeName(t)}"); }
        }
        if (t == typeof(float) || t == typeof(double))
        {
            // The finite test catches literals too large for a double, which can parse as
            // infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) return Bad(Expected("a number", v));
            if (t == typeof(double)) return d;
            // A finite double can still overflow a float: 1e39 becomes infinity and is refused.
            var f = (float)d;
            return float.IsFinite(f) ? f : Bad($"{v.GetRawText()} is out of range for a float");
        }
        if (t.IsEnum)
        {
            var names = string.Join(", ", Enum.GetNames(t));
            if (v.ValueKind != JsonValueKind.String) return Bad(Expected("the name of one of " + names, v));
            var s = v.GetString()!;
            // Enum.TryParse also accepts numbers such as "3", so a leading digit or minus is
            // refused first. Names are case-sensitive. A list like "A, B" is combined by TryParse;
            // without [Flags] it passes only if the combined value is itself defined.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var e)
                && (Enum.IsDefined(t, e!) || t.GetCustomAttribute<FlagsAttribute>() is not null))
                return e;
            return Bad($"\"{s}\" is not one of {names}");
        }
        // Floats has already logged the problem when it returns null, so these lines return Fail
        // without a second message.
        if (t == typeof(Vector2)) return Floats(v, 2, log, obj, field) is { } a2 ? new Vector2(a2[0], a2[1]) : Fail;
        if (t == typeof(Vector3)) return Floats(v, 3, log, obj, field) is { } a3 ? new Vector3(a3[0], a3[1], a3[2]) : Fail;
        if (t == typeof(Vector4)) return Floats(v, 4, log, obj, field) is { } a4 ? new Vector4(a4[0], a4[1], a4[2], a4[3]) : Fail;
        // A rotation is authored as three Euler angles, not as the four quaternion components.
        if (t == typeof(Quaternion)) return Floats(v, 3, log, obj, field) is { } e3 ? Quat.Euler(e3[0], e3[1], e3[2]) : Fail;
        if (t == typeof(Color)) return ReadColor(v, log, obj, field) is { } c ? c : Fail;
        if (t == typeof(Color32)) return ReadColor(v, log, obj, field) is { } c32 ? (Color32)c32 : Fail;
        if (typeof(Delegate).IsAssignableFrom(t)) return Bad("code handlers cannot be authored");

        // For reference types, "@" asks for an asset and "#" for an object of the template. In a
        // field of type object, "#ff0000" is therefore taken as a template reference, not as text;
        // strings without either mark fall through to the object case.
        if (v.ValueKind == JsonValueKind.String && !t.IsValueType)
        {
            var s = v.GetString()!;
            if (s.StartsWith('@')) return refs.ResolveAsset(s, t, log, obj, field);
            if (s.StartsWith('#') && (ContentReferences.IsSceneType(t) || t == typeof(object))) return ContentReferences.ResolveTree(s, t, log, obj, field);
        }
        if (t == typeof(object))
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.String: return v.GetString();
                case JsonValueKind.True: case JsonValueKind.False: return v.GetBoolean();
                case JsonValueKind.Number:
                    // An untyped number becomes an int if it fits, else a float: 7 gives an int,
                    // while 2.5 and 3000000000 give floats.
                    if (v.TryGetInt32(out var i)) return i;
                    return v.TryGetDouble(out var dd) && float.IsFinite((float)dd) ? (float)dd : Bad(Expected("a number in range", v));
                case JsonValueKind.Object: return ReadRecord(v, t, log, obj, field);
                default: return Bad(Expected("a single value", v));
            }
        }
        // Engine objects are only referred to, never written inline, so whatever was not resolved
        // as a reference above is refused here.
        if (typeof(EngineObject).IsAssignableFrom(t))
            return Bad(Expected(ContentReferences.IsSceneType(t) ? "a reference \"@path\" (a resource) or \"#A/B\" (an object of this template)" : "a reference \"@path\"", v));

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return Bad($"cannot read a {TypeName(t)}");
            var et = ReflectedTypes.Inner(t.GetElementType()!);
            // The collection is created through CollectionType for the element type; where it has
            // no entry, the field is reported as unreadable.
            if (CollectionType.For(et) is not { } arrays) return Bad(NotCompiled(t));
            var items = ReadItems(v, et, log, obj, field);
            if (items is null) return Fail;
            var arr = arrays.NewArray(items.Count);
            for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            return arr;
        }
        // The list interfaces also land here and receive the same list that NewList makes.
        if (ListElement(t) is { } lt)
        {
            if (CollectionType.For(lt) is not { } lists) return Bad(NotCompiled(t));
            var items = ReadItems(v, lt, log, obj, field);
            if (items is null) return Fail;
            var list = lists.NewList(items.Count);
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (DictionaryValue(t) is { } dt)
        {
            if (v.ValueKind != JsonValueKind.Object) return Bad(Expected("an object", v));
            if (CollectionType.For(dt) is not { } dicts) return Bad(NotCompiled(t));
            var dict = dicts.NewStringDictionary();
            // The loop goes on after a bad entry so that the other entries' problems are logged as
            // well; the dictionary is then dropped as a whole.
            var failed = false;
            foreach (var p in Props(v, log, obj, field + "."))
            {
                var item = Convert(p.Value, dt, log, obj, field + "." + p.Name);
                if (ReferenceEquals(item, Fail)) failed = true;
                else dict[p.Name] = item;
            }
            return failed ? Fail : dict;
        }
        // What remains is a class or struct written as a JSON object, read field by field.
        if (v.ValueKind == JsonValueKind.Object && !t.IsPrimitive) return ReadRecord(v, t, log, obj, field);
        return Bad($"cannot read a {TypeName(t)} from {Describe(v)}");
    }

    /// <summary>
    /// Reads the elements for arrays and lists. Null means failure, already logged; an empty JSON
    /// array gives an empty list. Each element is converted even after a failure, and its index
    /// joins the path, as in "waves[2]".
    /// </summary>
    List<object?>? ReadItems(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type et, ContentLog log, string obj, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) { log.Add(obj, field, Expected("an array", v)); return null; }
        var items = new List<object?>();
        var failed = false;
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var item = Convert(e, et, log, obj, field + "[" + i++ + "]");
            if (ReferenceEquals(item, Fail)) failed = true;
            else items.Add(item);
        }
        return failed ? null : items;
    }

    /// <summary>
    /// Creates the record and fills it from the properties. Fields that are not mentioned keep what
    /// the constructor gave them, and one problem inside rejects the whole record.
    /// </summary>
    object ReadRecord(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type declared, ContentLog log, string obj, string field)
    {
        var t = declared;
        var typed = false;
        // "type" selects the class to create, unless the declared type has an authorable field of
        // that name; then it is ordinary data.
        if (v.TryGetProperty("type", out var tn) && (declared == typeof(object) || !FieldsOf(declared).ContainsKey("type")))
        {
            if (tn.ValueKind != JsonValueKind.String) { log.Add(obj, field + ".type", Expected("a class name", tn)); return Fail; }
            // Accepts only a concrete type that fits the declared one, is not an engine object,
            // and can be created without arguments.
            var resolved = refs.ResolveType(tn.GetString()!, k => declared.IsAssignableFrom(k.Type) && !k.Type.IsAbstract && !k.Type.IsInterface
                && !typeof(EngineObject).IsAssignableFrom(k.Type) && (k.Type.IsValueType || k.Type.GetConstructor(Type.EmptyTypes) is not null),
                TypeName(declared), log, obj, field + ".type");
            if (resolved is null) return Fail;
            t = resolved;
            typed = true;
        }
        else if (t.IsAbstract || t.IsInterface || t == typeof(object))
        {
            log.Add(obj, field, $"needs a \"type\" naming a class of {TypeName(t)}");
            return Fail;
        }
        // Held as object on purpose: a struct stays in this one box, so the fields SetField writes
        // are kept. A typed copy would lose them.
        object inst;
        try { inst = Activator.CreateInstance(t)!; }
        catch (MissingMethodException) { log.Add(obj, field, $"{TypeName(t)} cannot be authored (no parameterless constructor)"); return Fail; }
        catch (TargetInvocationException e) { log.Add(obj, field, $"cannot create a {TypeName(t)}: {(e.InnerException ?? e).Message}"); return Fail; }
        // SetField and Props report only through the log, so a rise in the count marks failure.
        // With 2 problems before and 3 after, the record is dropped, even if the new one lies in a
        // nested record or is a repeated name.
        var before = log.Problems.Count;
        foreach (var p in Props(v, log, obj, field + "."))
        {
            // Already used to choose the class; passed on, it could be reported as an unknown
            // field.
            if (typed && p.Name == "type") continue;
            SetField(inst, p, log, obj, field + ".");
        }
        return log.Problems.Count > before ? Fail : inst;
    }

    /// <summary>
    /// Returns exactly n finite floats, or null after logging. A wrong length and a bad element
    /// give the same single problem for the whole value.
    /// </summary>
    static float[]? Floats(JsonElement v, int n, ContentLog log, string obj, string field)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == n)
        {
            var a = new float[n];
            var i = 0;
            var ok = true;
            foreach (var e in v.EnumerateArray())
            {
                // The test is made after the cast, so a number that only a double can hold is
                // refused.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d)) a[i] = (float)d;
                else ok = false;
                i++;
            }
            if (ok) return a;
        }
        log.Add(obj, field, Expected($"an array of {n} numbers", v));
        return null;
    }

    static Color? ReadColor(JsonElement v, ContentLog log, string obj, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The lengths count the "#": 7 is six hex digits, 9 is eight, with alpha. Short forms
            // such as "#fff" are refused.
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit)) return Color.FromHex(s);
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = new List<float>();
            // Elements that are not numbers from 0 to 1 are left out, and the count then gives
            // them away: [1, 0.5, 2] keeps 2 of 3 and is refused.
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d >= 0 && d <= 1) a.Add((float)d);
            // Three elements give an opaque colour, with alpha 1.
            if (a.Count == v.GetArrayLength()) return new Color(a[0], a[1], a[2], a.Count == 4 ? a[3] : 1f);
        }
        log.Add(obj, field, Expected("a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1", v));
        return null;
    }

    /// <summary>
    /// Exact type comparison, so enums do not match and reach their own case in Convert.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// The element type if t is List&lt;&gt; or one of the listed interfaces, else null. The
    /// generic definition is compared exactly, so a class derived from List&lt;T&gt; does not
    /// count.
    /// </summary>
    [return: DynamicallyAccessedMembers(ReflectedTypes.Members)]
    static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
            || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>))
            return ReflectedTypes.Inner(t.GetGenericArguments()[0]);
        return null;
    }

    /// <summary>
    /// The value type of a dictionary with string keys, else null. Keys come straight from JSON
    /// property names, so other key types do not qualify.
    /// </summary>
    [return: DynamicallyAccessedMembers(ReflectedTypes.Members)]
    static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
            return ReflectedTypes.Inner(t.GetGenericArguments()[1]);
        return null;
    }
}
