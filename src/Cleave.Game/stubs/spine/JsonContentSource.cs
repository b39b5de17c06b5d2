/*
 * Reads JSON files below a root folder and turns them into object templates or materials. Load
 * picks the branch from "kind"; for a template, BuildObject creates the tree recursively and
 * SetField fills component fields by reflection, with Convert turning each JSON value into the
 * field's type. Convert and SetField call each other for nested records. A "#" reference is queued
 * in the load's Ctx and resolved once the tree is complete, while an "@" reference is loaded at
 * once through Engine.Current.Resources, so such content needs a current engine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// Stand-in for the platform's JSON content loader until it lands: templates and materials from
/// content/&lt;path&gt;.json, component fields by reflection, "@path" and "#A/B" references.
/// </summary>
public sealed class JsonContentSource : IContentSource
{
    readonly string root;
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public JsonContentSource(string contentRoot, IEnumerable<Assembly> assemblies)
    {
        root = Path.GetFullPath(contentRoot);
        // The platform assembly goes last and TryAdd keeps the first entry, so for equal simple
        // names a component from an assembly listed earlier wins. Namespaces play no part in the
        // lookup.
        foreach (var asm in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var t in asm.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) types.TryAdd(t.Name, t);
    }

    public IEnumerable<string> List(string folder)
    {
        var dir = Path.Combine(root, folder);
        // A missing folder counts as empty. Otherwise the names come back in the form Load takes:
        // Common/Inventory.json under the root is listed as "Common/Inventory". Subfolders are not
        // searched.
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        return Directory.GetFiles(dir, "*.json").Select(f => prefix + Path.GetFileNameWithoutExtension(f)).OrderBy(p => p, StringComparer.Ordinal).ToArray();
    }

    public object? Load(string path, Type wanted)
    {
        var file = Path.Combine(root, path + ".json");
        // A missing file gives null, while a file with an absent or unknown kind throws.
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var e = doc.RootElement;
        var kind = e.TryGetProperty("kind", out var k) ? k.GetString() : null;
        var ctx = new Ctx(path + ".json");
        switch (kind)
        {
            case "template":
                var go = BuildObject(e.GetProperty("root"), null, ctx, "");
                // Runs only after the whole tree exists, so a "#" reference may point to an object
                // that comes later in the file.
                foreach (var fix in ctx.fixups) fix(go);
                return go;
            case "material":
                var m = new Material { name = Path.GetFileName(path) };
                if (e.TryGetProperty("color", out var c)) m.color = (Color)Convert(c, typeof(Color), ctx, "color")!;
                if (e.TryGetProperty("specular", out var s)) m.specular = s.GetSingle();
                if (e.TryGetProperty("emission", out var em)) m.emission = em.GetSingle();
                return m;
            default:
                throw new ResourceException($"{ctx.file}: unknown kind \"{kind}\"");
        }
    }

    sealed class Ctx
    {
        public readonly string file;
        public readonly List<Action<GameObject>> fixups = new();
        public Ctx(string f) { file = f; }
    }

    GameObject BuildObject(JsonElement e, Transform? parent, Ctx ctx, string objPath)
    {
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "GameObject";
        var go = GameObject.CreateTemplate(name);
        // Used for error messages only, and includes the root's name: child "Block" of root
        // "Tower" reads "Tower/Block". A "#" reference starts below the root instead, so the same
        // child is "#Block".
        var here = objPath.Length == 0 ? name : objPath + "/" + name;
        if (parent is not null) go.transform.SetParent(parent, false);
        // These fields are applied before any component is added, whatever their order in the
        // JSON. The three names handled elsewhere are listed so that the default case can reject a
        // misspelt field.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": case "components": case "children": break;
                case "tag": go.tag = p.Value.GetString() ?? "Untagged"; break;
                case "layer": go.layer = p.Value.GetInt32(); break;
                case "active": go.SetActive(p.Value.GetBoolean()); break;
                case "position": go.transform.localPosition = (Vector3)Convert(p.Value, typeof(Vector3), ctx, here)!; break;
                case "rotation": go.transform.localRotation = (Quaternion)Convert(p.Value, typeof(Quaternion), ctx, here)!; break;
                case "scale": go.transform.localScale = (Vector3)Convert(p.Value, typeof(Vector3), ctx, here)!; break;
                default: throw new ResourceException($"{ctx.file}: {here}: unknown object field \"{p.Name}\"");
            }
        }
        if (e.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                var tn = c.GetProperty("type").GetString() ?? "";
                if (!types.TryGetValue(tn, out var t)) throw new ResourceException($"{ctx.file}: {here}: unknown component type \"{tn}\"");
                // The object already has its transform, so a "Transform" entry fills in that one
                // instead of adding another.
                var comp = t == typeof(Transform) ? go.transform : go.AddComponent(t);
                foreach (var p in c.EnumerateObject())
                {
                    // Here "type" names the component class. Nested records reach SetField without
                    // this skip, so a field such as BreakData.type can still be set.
                    if (p.Name == "type") continue;
                    SetField(comp, p, ctx, here + ": " + tn);
                }
            }
        if (e.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) BuildObject(c, go.transform, ctx, here);
        return go;
    }

    void SetField(object target, JsonProperty p, Ctx ctx, string where)
    {
        // The lookup is case-sensitive and covers instance fields only. It does not return private
        // fields declared in a base class, even when they carry SerializeField.
        var f = target.GetType().GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (f is null || (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null))
            throw new ResourceException($"{ctx.file}: {where}: unknown field \"{p.Name}\"");
        var at = where + "." + p.Name;
        // Only a field's own value is checked for "#". Array and list elements go straight to
        // Convert, which has no case for it.
        var isRef = f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType);
        if (isRef && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } s && s.StartsWith('#'))
        {
            var rel = s.Substring(1);
            ctx.fixups.Add(root => f.SetValue(target, Resolve(root, rel, f.FieldType, ctx, at)));
            return;
        }
        f.SetValue(target, Convert(p.Value, f.FieldType, ctx, at));
    }

    /// <summary>
    /// A bare "#" means the root itself. A component must sit on the named object, as its children
    /// are not searched.
    /// </summary>
    static object? Resolve(GameObject root, string rel, Type t, Ctx ctx, string at)
    {
        var node = rel.Length == 0 ? root.transform : root.transform.Find(rel);
        if (node is null) throw new ResourceException($"{ctx.file}: {at}: no object \"#{rel}\"");
        if (t == typeof(GameObject)) return node.gameObject;
        if (t == typeof(Transform)) return node;
        return node.gameObject.GetComponent(t) ?? throw new ResourceException($"{ctx.file}: {at}: \"#{rel}\" has no {t.Name}");
    }

    /// <summary>
    /// The order of the cases matters: string and object fields are handled before the "@" test, so
    /// they keep such text literally. Nullable types are unwrapped first and then read as their
    /// underlying type.
    /// </summary>
    object? Convert(JsonElement v, Type t, Ctx ctx, string at)
    {
        try
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var u = Nullable.GetUnderlyingType(t);
            if (u is not null) t = u;
            if (t == typeof(string)) return v.GetString();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t.IsEnum) return Enum.Parse(t, v.GetString()!, false);
            if (t == typeof(Vector2)) { var a = Floats(v); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) { var a = Floats(v); return new Vector3(a[0], a[1], a[2]); }
            if (t == typeof(Vector4)) { var a = Floats(v); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion)) { var a = Floats(v); return Quat.Euler(a[0], a[1], a[2]); }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
                // Alpha is optional: [1, 0, 0] gives opaque red.
                var a = Floats(v); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
            }
            if (t == typeof(object))
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => v.TryGetInt32(out var i) ? i : v.GetSingle(),
                    _ => throw new FormatException("unsupported argument"),
                };
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('@'))
            {
                var path = s.Substring(1);
                var store = Engine.Current.Resources;
                // For a component field the path names a template, and the component is taken from
                // that template's top object.
                object? asset = typeof(Component).IsAssignableFrom(t) ? store.TryLoad<GameObject>(path)?.GetComponent(t) : store.TryLoad<object>(path);
                if (asset is null || !t.IsInstanceOfType(asset)) throw new ResourceException($"missing {t.Name} \"{s}\"");
                return asset;
            }
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var items = v.EnumerateArray().Select((x, i) => Convert(x, et, ctx, at + "[" + i + "]")).ToArray();
                // The converted items are held as objects, so they are copied into an array of the
                // exact element type, which the field requires.
                var arr = Array.CreateInstance(et, items.Length);
                for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                var i = 0;
                foreach (var x in v.EnumerateArray()) list.Add(Convert(x, et, ctx, at + "[" + i++ + "]"));
                return list;
            }
            // Plain records may be written inline. Types derived from EngineObject may not, and
            // fall through to the error below.
            if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t))
            {
                // Held as object so that a struct stays in one box while reflection fills its
                // fields.
                var o = Activator.CreateInstance(t)!;
                foreach (var p in v.EnumerateObject()) SetField(o, p, ctx, at);
                return o;
            }
            throw new FormatException($"cannot read a {t.Name} from {v.ValueKind}");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Adds the file and field path to a conversion failure. For example, [1, 2] for a
            // Vector3 fails on a[2], and the index error is reported under that field's name.
            throw new ResourceException($"{ctx.file}: {at}: {e.Message}");
        }
    }

    /// <summary>
    /// The length is left to the callers, which index what they need: a fourth number for a Vector3
    /// is ignored.
    /// </summary>
    static float[] Floats(JsonElement v) => v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
}
