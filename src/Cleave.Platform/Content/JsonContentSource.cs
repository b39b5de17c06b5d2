using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cleave.Platform;

/// <summary>
/// Reads authored content from &lt;root&gt;/&lt;resource path&gt;.json. A file's "kind" says what it holds:
/// "template" (an object tree with components), "material", or "data" (one object of the class its "type" names).
/// Plain JSON arrays (scenes.json) are read with <see cref="ReadList{T}"/>. Every problem names the file,
/// the object path and the field; all problems of a file are collected before it is refused.
/// </summary>
public sealed class JsonContentSource : IContentSource
{
    const string Ext = ".json";
    static readonly object Fail = new();
    static readonly JsonDocumentOptions docOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    readonly string root;
    readonly string rootWithSep;
    readonly Dictionary<string, List<KeptType>> bySimpleName = new(StringComparer.Ordinal);
    readonly Dictionary<string, KeptType> byFullName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldCache = new();
    // Trees and records being read, so a file that refers to itself gets the object under construction.
    readonly Dictionary<string, object> inProgress = new(StringComparer.Ordinal);
    ResourceStore? ownStore;

    /// <param name="contentRoot">The content folder.</param>
    /// <param name="typeAssemblies">Where component and record types named by "type" live (the platform's own are always included).</param>
    public JsonContentSource(string contentRoot, IEnumerable<Assembly> typeAssemblies)
    {
        if (!Directory.Exists(contentRoot)) throw new ResourceException($"content folder \"{contentRoot}\" does not exist");
        root = RealPath(Path.GetFullPath(contentRoot));
        if (root.Length > 1) root = root.TrimEnd(Path.DirectorySeparatorChar);
        rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        foreach (var kept in ReflectedTypes.In(typeAssemblies.Append(typeof(Component).Assembly)))
        {
            var t = kept.Type;
            if (t.Name.Contains('<')) continue;
            if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<KeptType>();
            if (!list.Exists(k => k.Type == t)) list.Add(kept);
            if (t.FullName is { } full) byFullName.TryAdd(full, kept);
        }
    }

    /// <summary>The content folder (full path, links resolved).</summary>
    public string Root => root;

    ResourceStore Store =>
        Engine.HasCurrent && ReferenceEquals(Engine.Current.Resources.Content, this) ? Engine.Current.Resources : ownStore ??= new ResourceStore(this);

    // ---- files and paths ----

    /// <summary>True if a content file exists for the resource path.</summary>
    public bool Exists(string path) => FindFile(path) is not null;

    /// <summary>The file behind a resource path, or null if there is none. Anything that leads outside the content folder is refused.</summary>
    public string? FindFile(string path)
    {
        if (path.EndsWith(Ext, StringComparison.Ordinal)) path = path[..^Ext.Length];
        var p = ResourceStore.CheckPath(path);
        var full = Path.GetFullPath(Path.Combine(root, p + Ext));
        if (!IsInside(full)) throw new ResourceException($"resource path \"{path}\" is outside the content folder");
        if (!File.Exists(full)) return null;
        var real = RealPath(full);
        if (!IsInside(real)) throw new ResourceException($"resource path \"{path}\" leads outside the content folder (through a link)");
        return real;
    }

    public IEnumerable<string> List(string folder)
    {
        var f = ResourceStore.CheckPath(folder).TrimEnd('/');
        var dir = f.Length == 0 ? root : Path.GetFullPath(Path.Combine(root, f));
        if (!IsInside(dir) && dir != root) throw new ResourceException($"folder \"{folder}\" is outside the content folder");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var real = RealPath(dir);
        if (!IsInside(real) && real != root) throw new ResourceException($"folder \"{folder}\" leads outside the content folder (through a link)");
        var prefix = f.Length == 0 ? "" : f + "/";
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(real, "*" + Ext))
            paths.Add(prefix + Path.GetFileNameWithoutExtension(file));
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>Every content file under the root as a resource path (no extension), in ordinal order. Linked folders are not entered.</summary>
    public IReadOnlyList<string> ListAll()
    {
        var paths = new List<string>();
        void Walk(string dir, string prefix)
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Ext))
                paths.Add(prefix + Path.GetFileNameWithoutExtension(file));
            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                if (new DirectoryInfo(sub).LinkTarget is not null) continue;
                Walk(sub, prefix + Path.GetFileName(sub) + "/");
            }
        }
        Walk(root, "");
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    bool IsInside(string fullPath) => fullPath.StartsWith(rootWithSep, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link along it resolved.</summary>
    internal static string RealPath(string fullPath)
    {
        var rootPart = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>();
        void Push(string rel)
        {
            var parts = rel.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
            for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        }
        Push(fullPath.Substring(rootPart.Length));
        var current = rootPart;
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? rootPart; continue; }
            var next = Path.Combine(current, part);
            string? target = null;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (target is null) { current = next; continue; }
            if (++hops > 40) throw new ResourceException($"too many symbolic links under \"{fullPath}\"");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? rootPart;
                Push(target.Substring(current.Length));
            }
            else Push(target);
        }
        return current;
    }

    // ---- assets ----

    public object? Load(string path, Type wanted)
    {
        var file = FindFile(path);
        if (file is null) return null;
        if (inProgress.TryGetValue(path, out var partial)) return partial;
        var ctx = new Ctx(path + Ext, null);
        using var doc = Parse(file, ctx);
        if (doc is null) throw new ContentException(ctx.Problems);
        // A plain list is no asset: it is read with ReadList.
        if (doc.RootElement.ValueKind == JsonValueKind.Array) return null;
        object? asset;
        try { asset = ReadAsset(doc.RootElement, path, ctx); }
        finally { inProgress.Remove(path); }
        if (ctx.Problems.Count > 0) throw new ContentException(ctx.Problems);
        return asset;
    }

    /// <summary>A plain JSON array file (e.g. "scenes" for scenes.json), each element read as a <typeparamref name="T"/>.</summary>
    public IReadOnlyList<T> ReadList<[DynamicallyAccessedMembers(ReflectedTypes.Members)] T>(string path)
    {
        var file = FindFile(path) ?? throw new ResourceException($"no list \"{path}\" in the content folder");
        if (path.EndsWith(Ext, StringComparison.Ordinal)) path = path[..^Ext.Length];
        var ctx = new Ctx(path + Ext, null);
        using var doc = Parse(file, ctx);
        if (doc is null) throw new ContentException(ctx.Problems);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Array)
        {
            ctx.Add("", "", "expected a JSON array, got " + Describe(top));
            throw new ContentException(ctx.Problems);
        }
        var list = new List<T>();
        var i = 0;
        foreach (var e in top.EnumerateArray())
        {
            var field = "[" + i++ + "]";
            if (e.ValueKind == JsonValueKind.Null) { ctx.Add("", field, "null is not allowed in a list"); continue; }
            var v = Convert(e, typeof(T), ctx, "", field);
            if (!ReferenceEquals(v, Fail)) list.Add((T)v!);
        }
        if (ctx.Problems.Count > 0) throw new ContentException(ctx.Problems);
        return list;
    }

    /// <summary>A list of names, e.g. the scene list in scenes.json.</summary>
    public IReadOnlyList<string> ReadList(string path) => ReadList<string>(path);

    /// <summary>Whether the file is a plain list (true), an asset (false); null if it cannot be parsed.</summary>
    internal bool? IsList(string path)
    {
        var file = FindFile(path);
        if (file is null) return null;
        var ctx = new Ctx(path + Ext, null);
        using var doc = Parse(file, ctx);
        return doc?.RootElement.ValueKind == JsonValueKind.Array;
    }

    sealed class Ctx
    {
        public readonly string File;
        public readonly List<ContentProblem> Problems = new();
        public GameObject? Tree;
        public Ctx(string file, GameObject? tree) { File = file; Tree = tree; }
        public void Add(string obj, string field, string message) => Problems.Add(new ContentProblem(File, obj, field, message));
    }

    static JsonDocument? Parse(string file, Ctx ctx)
    {
        try { return JsonDocument.Parse(File.ReadAllText(file), docOptions); }
        catch (JsonException e)
        {
            var msg = e.Message;
            var cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            ctx.Add("", "", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {msg}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.Add("", "", "cannot read the file: " + e.Message);
            return null;
        }
    }

    static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    object? ReadAsset(JsonElement top, string path, Ctx ctx)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            ctx.Add("", "", "expected an object with a \"kind\", got " + Describe(top));
            return null;
        }
        if (!top.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
        {
            ctx.Add("", "kind", "missing: a content file says what it holds (\"template\", \"material\" or \"data\")");
            return null;
        }
        var name = LastSegment(path);
        switch (k.GetString())
        {
            case "template": return ReadTemplate(top, path, name, ctx);
            case "material": return ReadMaterial(top, path, name, ctx);
            case "data": return ReadData(top, path, name, ctx);
            default:
                ctx.Add("", "kind", $"unknown kind \"{k.GetString()}\"; expected \"template\", \"material\" or \"data\"");
                return null;
        }
    }

    GameObject? ReadTemplate(JsonElement top, string path, string name, Ctx ctx)
    {
        JsonElement? rootEl = null;
        foreach (var p in Props(top, ctx, "", ""))
        {
            if (p.Name == "kind") continue;
            if (p.Name == "root") rootEl = p.Value;
            else ctx.Add("", p.Name, "unknown field; a template has \"kind\" and \"root\"");
        }
        if (rootEl is not { ValueKind: JsonValueKind.Object } re)
        {
            ctx.Add("", "root", rootEl is null ? "missing: the template's root object" : "expected an object, got " + Describe(rootEl.Value));
            return null;
        }
        var pending = new List<PendingComponent>();
        var go = BuildObject(re, null, "", name, ctx, pending);
        inProgress[path] = go;
        ctx.Tree = go;
        foreach (var pc in pending) SetComponentFields(pc, ctx);
        return go;
    }

    readonly record struct PendingComponent(Component Component, JsonElement Element, string ObjectPath, string TypeName);

    GameObject BuildObject(JsonElement e, Transform? parent, string parentPath, string defaultName, Ctx ctx, List<PendingComponent> pending)
    {
        var name = defaultName;
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            else ctx.Add(parentPath.Length == 0 ? name : parentPath + "/" + name, "name", Expected("a string", n));
        }
        var here = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var go = GameObject.CreateTemplate(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        JsonElement? components = null, children = null;
        foreach (var p in Props(e, ctx, here, ""))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) go.tag = v.GetString()!;
                    else ctx.Add(here, "tag", Expected("a string", v));
                    break;
                case "layer":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and < 32) go.layer = layer;
                    else ctx.Add(here, "layer", Expected("a whole number from 0 to 31", v));
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(v.GetBoolean());
                    else ctx.Add(here, "active", Expected("true or false", v));
                    break;
                case "position":
                    if (Convert(v, typeof(Vector3), ctx, here, "position") is Vector3 pos) go.transform.localPosition = pos;
                    break;
                case "rotation":
                    if (Convert(v, typeof(Vector3), ctx, here, "rotation") is Vector3 euler) go.transform.localRotation = Quat.Euler(euler);
                    break;
                case "scale":
                    if (Convert(v, typeof(Vector3), ctx, here, "scale") is Vector3 scale) go.transform.localScale = scale;
                    break;
                case "components":
                    if (v.ValueKind == JsonValueKind.Array) components = v;
                    else ctx.Add(here, "components", Expected("an array of components", v));
                    break;
                case "children":
                    if (v.ValueKind == JsonValueKind.Array) children = v;
                    else ctx.Add(here, "children", Expected("an array of objects", v));
                    break;
                default:
                    ctx.Add(here, p.Name, "unknown field of an object (known: " + string.Join(", ", objectKeys) + ")");
                    break;
            }
        }
        if (components is { } comps)
        {
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var field = "components[" + i++ + "]";
                if (c.ValueKind != JsonValueKind.Object) { ctx.Add(here, field, Expected("an object with a \"type\"", c)); continue; }
                if (!c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                {
                    ctx.Add(here, field + ".type", "missing: the component's class name");
                    continue;
                }
                var typeName = tn.GetString()!;
                var type = ResolveType(typeName, IsComponentType, "component", ctx, here, field + ".type");
                if (type is null) continue;
                Component comp;
                try { comp = go.AddComponent(type); }
                catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or MissingMethodException)
                {
                    ctx.Add(here, field, $"cannot create a {type.Name}: {(ex.InnerException ?? ex).Message}");
                    continue;
                }
                pending.Add(new PendingComponent(comp, c, here, type.Name));
            }
        }
        if (children is { } kids)
        {
            var i = 0;
            foreach (var c in kids.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) { ctx.Add(here, "children[" + i + "]", Expected("an object", c)); i++; continue; }
                BuildObject(c, go.transform, here, "GameObject", ctx, pending);
                i++;
            }
        }
        return go;
    }

    static bool IsComponentType(KeptType k) => IsComponentType(k.Type);

    static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform);

    static bool IsDataType(KeptType k) => IsDataType(k.Type);

    static bool IsDataType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t) =>
        t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null
        && (t.GetCustomAttribute<DataRecordAttribute>() is not null
            || (typeof(EngineObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject)));

    void SetComponentFields(PendingComponent pc, Ctx ctx)
    {
        foreach (var p in Props(pc.Element, ctx, pc.ObjectPath, pc.TypeName + "."))
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) pc.Component.enabled = p.Value.GetBoolean();
                else ctx.Add(pc.ObjectPath, pc.TypeName + ".enabled", Expected("true or false", p.Value));
                continue;
            }
            SetField(pc.Component, p, ctx, pc.ObjectPath, pc.TypeName + ".");
        }
    }

    Material ReadMaterial(JsonElement top, string path, string name, Ctx ctx)
    {
        var m = new Material { name = name };
        foreach (var p in Props(top, ctx, "", ""))
            if (p.Name != "kind") SetField(m, p, ctx, "", "");
        return m;
    }

    object? ReadData(JsonElement top, string path, string name, Ctx ctx)
    {
        if (!top.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            ctx.Add("", "type", "missing: the class of the data object");
            return null;
        }
        var type = ResolveType(tn.GetString()!, IsDataType, "data", ctx, "", "type");
        if (type is null) return null;
        object obj;
        try { obj = Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e)
        {
            ctx.Add("", "type", $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}");
            return null;
        }
        if (obj is EngineObject eo) eo.name = name;
        inProgress[path] = obj;
        foreach (var p in Props(top, ctx, "", ""))
            if (p.Name is not ("kind" or "type")) SetField(obj, p, ctx, "", "");
        return obj;
    }

    // ---- fields and values ----

    /// <summary>The object's properties, each name once (a repeated name is a problem: which one was meant?).</summary>
    static List<JsonProperty> Props(JsonElement obj, Ctx ctx, string objPath, string fieldPrefix)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (seen.Add(p.Name)) list.Add(p);
            else ctx.Add(objPath, fieldPrefix + p.Name, "appears twice");
        }
        return list;
    }

    /// <summary>Authorable fields: public instance fields and [SerializeField] ones, the most derived first.</summary>
    Dictionary<string, FieldInfo> FieldsOf([DynamicallyAccessedMembers(ReflectedTypes.Members)] Type type)
    {
        if (fieldCache.TryGetValue(type, out var map)) return map;
        map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var isComponent = typeof(Component).IsAssignableFrom(type);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Component)) break;
            if (t == typeof(EngineObject) && isComponent) break;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                map.TryAdd(f.Name, f);
            }
        }
        fieldCache[type] = map;
        return map;
    }

    void SetField(object target, JsonProperty p, Ctx ctx, string obj, string prefix)
    {
        var fields = FieldsOf(ReflectedTypes.TypeOf(target));
        var field = prefix + p.Name;
        if (!fields.TryGetValue(p.Name, out var f))
        {
            var known = fields.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
            ctx.Add(obj, field, $"unknown field of {TypeName(target.GetType())}" + (known.Count > 0 ? " (known: " + string.Join(", ", known) + ")" : " (it has none)"));
            return;
        }
        if (f.IsInitOnly) { ctx.Add(obj, field, "is read-only"); return; }
        var v = Convert(p.Value, ReflectedTypes.FieldType(f), ctx, obj, field);
        if (ReferenceEquals(v, Fail)) return;
        try { f.SetValue(target, v); }
        catch (ArgumentException e) { ctx.Add(obj, field, e.Message); }
    }

    object? Convert(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type t, Ctx ctx, string obj, string field)
    {
        object Bad(string message) { ctx.Add(obj, field, message); return Fail; }

        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, ReflectedTypes.Inner(underlying), ctx, obj, field);
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Bad($"null is not a {TypeName(t)}") : null;

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Bad(Expected("a string", v));
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Bad(Expected("true or false", v));
        if (IsInteger(t))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return Bad(Expected("a whole number", v));
            try { return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Bad($"{l} is out of range for {TypeName(t)}"); }
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) return Bad(Expected("a number", v));
            if (t == typeof(double)) return d;
            var f = (float)d;
            return float.IsFinite(f) ? f : Bad($"{v.GetRawText()} is out of range for a float");
        }
        if (t.IsEnum)
        {
            var names = string.Join(", ", Enum.GetNames(t));
            if (v.ValueKind != JsonValueKind.String) return Bad(Expected("the name of one of " + names, v));
            var s = v.GetString()!;
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var e)
                && (Enum.IsDefined(t, e!) || t.GetCustomAttribute<FlagsAttribute>() is not null))
                return e;
            return Bad($"\"{s}\" is not one of {names}");
        }
        if (t == typeof(Vector2)) return Floats(v, 2, ctx, obj, field) is { } a2 ? new Vector2(a2[0], a2[1]) : Fail;
        if (t == typeof(Vector3)) return Floats(v, 3, ctx, obj, field) is { } a3 ? new Vector3(a3[0], a3[1], a3[2]) : Fail;
        if (t == typeof(Vector4)) return Floats(v, 4, ctx, obj, field) is { } a4 ? new Vector4(a4[0], a4[1], a4[2], a4[3]) : Fail;
        if (t == typeof(Quaternion)) return Floats(v, 3, ctx, obj, field) is { } e3 ? Quat.Euler(e3[0], e3[1], e3[2]) : Fail;
        if (t == typeof(Color)) return ReadColor(v, ctx, obj, field) is { } c ? c : Fail;
        if (t == typeof(Color32)) return ReadColor(v, ctx, obj, field) is { } c32 ? (Color32)c32 : Fail;
        if (typeof(Delegate).IsAssignableFrom(t)) return Bad("code handlers cannot be authored");

        if (v.ValueKind == JsonValueKind.String && !t.IsValueType)
        {
            var s = v.GetString()!;
            if (s.StartsWith('@')) return ResolveAsset(s, t, ctx, obj, field);
            if (s.StartsWith('#') && (IsSceneType(t) || t == typeof(object))) return ResolveTree(s, t, ctx, obj, field);
        }
        if (t == typeof(object))
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.String: return v.GetString();
                case JsonValueKind.True: case JsonValueKind.False: return v.GetBoolean();
                case JsonValueKind.Number:
                    if (v.TryGetInt32(out var i)) return i;
                    return v.TryGetDouble(out var dd) && float.IsFinite((float)dd) ? (float)dd : Bad(Expected("a number in range", v));
                case JsonValueKind.Object: return ReadRecord(v, t, ctx, obj, field);
                default: return Bad(Expected("a single value", v));
            }
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
            return Bad(Expected(IsSceneType(t) ? "a reference \"@path\" (a resource) or \"#A/B\" (an object of this template)" : "a reference \"@path\"", v));

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return Bad($"cannot read a {TypeName(t)}");
            var et = ReflectedTypes.Inner(t.GetElementType()!);
            if (CollectionType.For(et) is not { } arrays) return Bad(NotCompiled(t));
            var items = ReadItems(v, et, ctx, obj, field);
            if (items is null) return Fail;
            var arr = arrays.NewArray(items.Count);
            for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            return arr;
        }
        if (ListElement(t) is { } lt)
        {
            if (CollectionType.For(lt) is not { } lists) return Bad(NotCompiled(t));
            var items = ReadItems(v, lt, ctx, obj, field);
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
            var failed = false;
            foreach (var p in Props(v, ctx, obj, field + "."))
            {
                var item = Convert(p.Value, dt, ctx, obj, field + "." + p.Name);
                if (ReferenceEquals(item, Fail)) failed = true;
                else dict[p.Name] = item;
            }
            return failed ? Fail : dict;
        }
        if (v.ValueKind == JsonValueKind.Object && !t.IsPrimitive) return ReadRecord(v, t, ctx, obj, field);
        return Bad($"cannot read a {TypeName(t)} from {Describe(v)}");
    }

    List<object?>? ReadItems(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type et, Ctx ctx, string obj, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) { ctx.Add(obj, field, Expected("an array", v)); return null; }
        var items = new List<object?>();
        var failed = false;
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var item = Convert(e, et, ctx, obj, field + "[" + i++ + "]");
            if (ReferenceEquals(item, Fail)) failed = true;
            else items.Add(item);
        }
        return failed ? null : items;
    }

    object ReadRecord(JsonElement v, [DynamicallyAccessedMembers(ReflectedTypes.Members)] Type declared, Ctx ctx, string obj, string field)
    {
        var t = declared;
        var typed = false;
        if (v.TryGetProperty("type", out var tn) && (declared == typeof(object) || !FieldsOf(declared).ContainsKey("type")))
        {
            if (tn.ValueKind != JsonValueKind.String) { ctx.Add(obj, field + ".type", Expected("a class name", tn)); return Fail; }
            var resolved = ResolveType(tn.GetString()!, k => declared.IsAssignableFrom(k.Type) && !k.Type.IsAbstract && !k.Type.IsInterface
                && !typeof(EngineObject).IsAssignableFrom(k.Type) && (k.Type.IsValueType || k.Type.GetConstructor(Type.EmptyTypes) is not null),
                TypeName(declared), ctx, obj, field + ".type");
            if (resolved is null) return Fail;
            t = resolved;
            typed = true;
        }
        else if (t.IsAbstract || t.IsInterface || t == typeof(object))
        {
            ctx.Add(obj, field, $"needs a \"type\" naming a class of {TypeName(t)}");
            return Fail;
        }
        object inst;
        try { inst = Activator.CreateInstance(t)!; }
        catch (MissingMethodException) { ctx.Add(obj, field, $"{TypeName(t)} cannot be authored (no parameterless constructor)"); return Fail; }
        catch (TargetInvocationException e) { ctx.Add(obj, field, $"cannot create a {TypeName(t)}: {(e.InnerException ?? e).Message}"); return Fail; }
        var before = ctx.Problems.Count;
        foreach (var p in Props(v, ctx, obj, field + "."))
        {
            if (typed && p.Name == "type") continue;
            SetField(inst, p, ctx, obj, field + ".");
        }
        return ctx.Problems.Count > before ? Fail : inst;
    }

    object? ResolveAsset(string text, Type t, Ctx ctx, string obj, string field)
    {
        object Bad(string message) { ctx.Add(obj, field, message); return Fail; }
        var path = text[1..];
        try { ResourceStore.CheckPath(path); }
        catch (ResourceException e) { return Bad(e.Message); }
        if (inProgress.TryGetValue(path, out var partial))
        {
            if (t.IsInstanceOfType(partial)) return partial;
            if (typeof(Component).IsAssignableFrom(t) && partial is GameObject pg && pg.GetComponent(t) is { } pc) return pc;
            return Bad($"\"{text}\" is a {TypeName(partial.GetType())}, not a {TypeName(t)}");
        }
        var store = Store;
        object? asset;
        try { asset = store.TryLoad(path, t); }
        catch (ContentException e)
        {
            var more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more)" : "";
            return Bad($"\"{text}\" cannot be loaded: {e.Problems[0]}{more}");
        }
        catch (ResourceException e) { return Bad(e.Message); }
        if (asset is not null) return asset;
        object? any = null;
        try { any = store.TryLoad(path, typeof(object)); }
        catch (Exception e) when (e is ContentException or ResourceException) { }
        if (any is null) return Bad($"no resource at \"{text}\" (no file {path}{Ext}, nothing made in code)");
        if (any is GameObject && typeof(Component).IsAssignableFrom(t)) return Bad($"template \"{text}\" has no {TypeName(t)} on its root object");
        return Bad($"\"{text}\" is a {TypeName(any.GetType())}, not a {TypeName(t)}");
    }

    static object? ResolveTree(string text, Type t, Ctx ctx, string obj, string field)
    {
        object Bad(string message) { ctx.Add(obj, field, message); return Fail; }
        if (ctx.Tree is null) return Bad($"\"{text}\" refers into a template's object tree, and this file has none");
        var rel = text[1..];
        var node = rel.Length == 0 ? ctx.Tree.transform : ctx.Tree.transform.Find(rel);
        if (node is null) return Bad($"no object \"{text}\" in this template");
        if (t == typeof(GameObject) || t == typeof(object)) return node.gameObject;
        return node.gameObject.GetComponent(t) ?? Bad($"\"{text}\" has no {TypeName(t)}");
    }

    [return: DynamicallyAccessedMembers(ReflectedTypes.Members)]
    Type? ResolveType(string name, Func<KeptType, bool> accept, string what, Ctx ctx, string obj, string field)
    {
        List<KeptType> candidates;
        if (name.Contains('.')) candidates = byFullName.TryGetValue(name, out var exact) ? new List<KeptType> { exact } : new List<KeptType>();
        else candidates = bySimpleName.TryGetValue(name, out var list) ? list : new List<KeptType>();
        var ok = candidates.Where(accept).ToList();
        if (ok.Count == 1) return ok[0].Type;
        if (ok.Count > 1)
            ctx.Add(obj, field, $"{what} type \"{name}\" is ambiguous: {string.Join(", ", ok.Select(x => x.Type.FullName).OrderBy(x => x, StringComparer.Ordinal))}; write the full name");
        else if (candidates.Count > 0) ctx.Add(obj, field, $"\"{name}\" is not a {what} type");
        else ctx.Add(obj, field, $"unknown {what} type \"{name}\"");
        return null;
    }

    static float[]? Floats(JsonElement v, int n, Ctx ctx, string obj, string field)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == n)
        {
            var a = new float[n];
            var i = 0;
            var ok = true;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d)) a[i] = (float)d;
                else ok = false;
                i++;
            }
            if (ok) return a;
        }
        ctx.Add(obj, field, Expected($"an array of {n} numbers", v));
        return null;
    }

    static Color? ReadColor(JsonElement v, Ctx ctx, string obj, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit)) return Color.FromHex(s);
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = new List<float>();
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d >= 0 && d <= 1) a.Add((float)d);
            if (a.Count == v.GetArrayLength()) return new Color(a[0], a[1], a[2], a.Count == 4 ? a[3] : 1f);
        }
        ctx.Add(obj, field, Expected("a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1", v));
        return null;
    }

    static bool IsSceneType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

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

    [return: DynamicallyAccessedMembers(ReflectedTypes.Members)]
    static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
            return ReflectedTypes.Inner(t.GetGenericArguments()[1]);
        return null;
    }

    static string TypeName(Type t)
    {
        if (t.IsArray) return "array of " + TypeName(t.GetElementType()!);
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        var tick = n.IndexOf('`');
        if (tick > 0) n = n[..tick];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    static string NotCompiled(Type t) => $"cannot read a {TypeName(t)}: this build has no collections of its items compiled (register them with CollectionType.Register)";

    static string Expected(string what, JsonElement got) => $"expected {what}, got {Describe(got)}";

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + Shorten(v.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
