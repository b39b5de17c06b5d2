/*
 * Turns JSON documents into live objects: Load serves assets, ReadList serves top-level arrays.
 * Both find and parse the file, gather problems in a fresh log, throw one ContentException if
 * there were any, and otherwise pass clamped numbers and cycles on to lists kept as long as the
 * source. For an asset, ReadAsset picks a reader by "kind". Templates and data objects are entered
 * in the shared InProgress before their fields are set, because a field may refer to another file,
 * which comes back into Load through the store and may refer to the first one again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Platform.Content.ContentLog;

namespace Cleave.Platform.Content;

/// <summary>
/// Reads authored content from &lt;root&gt;/&lt;resource path&gt;.json. A file's "kind" says what it holds:
/// "template" (an object tree with components), "material", or "data" (one object of the class its "type" names).
/// Plain JSON arrays (scenes.json) are read with <see cref="ReadList{T}"/>. Every problem names the file,
/// the object path and the field; all problems of a file are collected before it is refused.
/// Files are found by <see cref="ContentFiles"/>, values mapped onto fields by <see cref="ContentFields"/>,
/// names resolved by <see cref="ContentReferences"/>, problems gathered in a <see cref="ContentLog"/>.
/// </summary>
public sealed class JsonContentSource : IContentSource
{
    /// <summary>
    /// BuildObject hands these to InRange; YMin and YMax stay NaN, so each range holds for x, y and
    /// z alike. A position of 12000 loads as 10000 and is reported.
    /// </summary>
    static readonly RangeAttribute positionRange = new(-10_000, 10_000), rotationRange = new(-3600, 3600), scaleRange = new(-1000, 1000);
    /// <summary>
    /// Only the text of the unknown-field message uses this list. The switch in BuildObject decides
    /// what is accepted, so a new key belongs in both.
    /// </summary>
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    readonly ContentFiles files;
    readonly ContentReferences refs;
    readonly ContentFields fields;
    ResourceStore? ownStore;

    /// <param name="contentRoot">The content folder.</param>
    /// <param name="typeAssemblies">Where component and record types named by "type" live (the platform's own are always included).</param>
    public JsonContentSource(string contentRoot, IEnumerable<Assembly> typeAssemblies)
    {
        files = new ContentFiles(contentRoot);
        // The store is passed as a delegate because the answer can change: an engine may start
        // using this source after the constructor has run.
        refs = new ContentReferences(typeAssemblies, () => Store);
        fields = new ContentFields(refs);
    }

    /// <summary>
    /// References should yield the same cached instances the game gets, so the engine's store is
    /// used when it reads from this source. With no engine, or one with other content, a private
    /// store is made on first use and kept.
    /// </summary>
    ResourceStore Store =>
        Engine.HasCurrent && ReferenceEquals(Engine.Current.Resources.Content, this) ? Engine.Current.Resources : ownStore ??= new ResourceStore(this);

    /// <summary>True if a content file exists for the resource path.</summary>
    public bool Exists(string path) => FindFile(path) is not null;

    /// <summary>The file behind a resource path, or null if there is none. Anything that leads outside the content folder is refused.</summary>
    public string? FindFile(string path) => files.FindFile(path);

    public IEnumerable<string> List(string folder) => files.List(folder);

    /// <summary>Every content file under the root as a resource path (no extension), in ordinal order. Linked folders are not entered.</summary>
    public IReadOnlyList<string> ListAll() => files.ListAll();

    /// <summary>
    /// Null means no file, or a file holding a plain list; a bad file throws. The result may be of
    /// another type than the wanted one, which ResourceStore.TryLoad checks afterwards. Calls nest
    /// when one file refers to another.
    /// </summary>
    public object? Load(string path, Type wanted)
    {
        var file = FindFile(path);
        if (file is null) return null;
        // A file still being read further up the call stack gives its unfinished object, which
        // ends the recursion of a cycle.
        if (refs.InProgress.TryGetValue(path, out var partial)) return partial;
        var log = new ContentLog(path + ContentFiles.Ext, null);
        using var doc = ContentFiles.Parse(file, log);
        if (doc is null) throw new ContentException(log.Problems);
        // A plain list is no asset: it is read with ReadList.
        if (doc.RootElement.ValueKind == JsonValueKind.Array) return null;
        object? asset;
        // Reading works as a stack. While A reads B and B refers to A, it holds A, B, and
        // ResolveAsset reports "A -> B -> A" from it.
        refs.Reading.Add(path);
        try { asset = ReadAsset(doc.RootElement, path, log); }
        finally
        {
            // Both entries must go even when reading throws; otherwise a later Load would return
            // the half-built object instead of reading the file again.
            refs.InProgress.Remove(path);
            refs.Reading.RemoveAt(refs.Reading.Count - 1);
        }
        if (log.Problems.Count > 0) throw new ContentException(log.Problems);
        // Reached only by accepted files, so the clamped numbers and cycles of a refused file are
        // not recorded.
        NoteOutOfRange(log);
        return asset;
    }

    /// <summary>A plain JSON array file (e.g. "scenes" for scenes.json), each element read as a <typeparamref name="T"/>.</summary>
    public IReadOnlyList<T> ReadList<[DynamicallyAccessedMembers(ReflectedTypes.Members)] T>(string path)
    {
        // Unlike Load, a missing file is an error here, not a null.
        var file = FindFile(path) ?? throw new ResourceException($"no list \"{path}\" in the content folder");
        // Keeps the log name from carrying the extension twice: "scenes" and "scenes.json" are
        // both reported as "scenes.json".
        if (path.EndsWith(ContentFiles.Ext, StringComparison.Ordinal)) path = path[..^ContentFiles.Ext.Length];
        var log = new ContentLog(path + ContentFiles.Ext, null);
        using var doc = ContentFiles.Parse(file, log);
        if (doc is null) throw new ContentException(log.Problems);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Array)
        {
            log.Add("", "", "expected a JSON array, got " + Describe(top));
            throw new ContentException(log.Problems);
        }
        var list = new List<T>();
        var i = 0;
        foreach (var e in top.EnumerateArray())
        {
            // The index moves on before any element is skipped, so "[2]" is the third element of
            // the file even if an earlier one failed.
            var field = "[" + i++ + "]";
            if (e.ValueKind == JsonValueKind.Null) { log.Add("", field, "null is not allowed in a list"); continue; }
            var v = fields.Convert(e, typeof(T), log, "", field);
            // Fail is a marker object, hence the comparison by reference. A failed element is left
            // out so that the rest still get checked; the shortened list is not returned once a
            // problem is logged.
            if (!ReferenceEquals(v, ContentFields.Fail)) list.Add((T)v!);
        }
        if (log.Problems.Count > 0) throw new ContentException(log.Problems);
        NoteOutOfRange(log);
        return list;
    }

    readonly List<ContentProblem> outOfRange = new();
    /// <summary>
    /// ContentProblem is a record, so two entries are equal when file, object, field and message
    /// all match. The list beside this set keeps the order of discovery.
    /// </summary>
    readonly HashSet<ContentProblem> outOfRangeSeen = new();

    /// <summary>Every authored number found outside its range so far (each once); the game plays on with it clamped.</summary>
    public IReadOnlyList<ContentProblem> OutOfRange => outOfRange;

    readonly List<ContentProblem> cycles = new();

    /// <summary>Every reference cycle met so far; they load, but the content check reports them.</summary>
    public IReadOnlyList<ContentProblem> Cycles => cycles;

    /// <summary>
    /// Reading the same file again adds nothing. Cycles are only recorded, while a number out of
    /// range is also written to the error log the first time it is seen.
    /// </summary>
    void NoteOutOfRange(ContentLog log)
    {
        foreach (var p in log.Cycles)
            if (!cycles.Contains(p)) cycles.Add(p);
        foreach (var p in log.OutOfRange)
        {
            if (!outOfRangeSeen.Add(p)) continue;
            outOfRange.Add(p);
            Debug.LogError("content: " + p);
        }
    }

    /// <summary>A list of names, e.g. the scene list in scenes.json.</summary>
    public IReadOnlyList<string> ReadList(string path) => ReadList<string>(path);

    /// <summary>Whether the file is a plain list (true), an asset (false); null if it cannot be parsed.</summary>
    internal bool? IsList(string path)
    {
        var file = FindFile(path);
        if (file is null) return null;
        var log = new ContentLog(path + ContentFiles.Ext, null);
        using var doc = ContentFiles.Parse(file, log);
        return doc?.RootElement.ValueKind == JsonValueKind.Array;
    }

    /// <summary>
    /// "Towers/Archer" gives "Archer"; a path without a slash is returned whole. The result names
    /// the asset.
    /// </summary>
    static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>
    /// Each null returned from here has a problem logged before it, so Load throws instead of
    /// passing that null on as "no such asset".
    /// </summary>
    object? ReadAsset(JsonElement top, string path, ContentLog log)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            log.Add("", "", "expected an object with a \"kind\", got " + Describe(top));
            return null;
        }
        if (!top.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
        {
            log.Add("", "kind", "missing: a content file says what it holds (\"template\", \"material\" or \"data\")");
            return null;
        }
        var name = LastSegment(path);
        switch (k.GetString())
        {
            case "template": return ReadTemplate(top, path, name, log);
            case "material": return ReadMaterial(top, path, name, log);
            case "data": return ReadData(top, path, name, log);
            default:
                log.Add("", "kind", $"unknown kind \"{k.GetString()}\"; expected \"template\", \"material\" or \"data\"");
                return null;
        }
    }

    GameObject? ReadTemplate(JsonElement top, string path, string name, ContentLog log)
    {
        JsonElement? rootEl = null;
        foreach (var p in ContentFields.Props(top, log, "", ""))
        {
            if (p.Name == "kind") continue;
            if (p.Name == "root") rootEl = p.Value;
            else log.Add("", p.Name, "unknown field; a template has \"kind\" and \"root\"");
        }
        if (rootEl is not { ValueKind: JsonValueKind.Object } re)
        {
            log.Add("", "root", rootEl is null ? "missing: the template's root object" : "expected an object, got " + Describe(rootEl.Value));
            return null;
        }
        // Component fields wait until the whole tree stands, because a "#A/B" reference may point
        // to an object or component that comes later in the file.
        var pending = new List<PendingComponent>();
        var go = BuildObject(re, null, "", name, log, pending);
        refs.InProgress[path] = go;
        log.Tree = go;
        foreach (var pc in pending) SetComponentFields(pc, log);
        return go;
    }

    /// <summary>
    /// A component already added to its object, with the JSON still to be applied. The element
    /// reads from the parsed document, so it must be used before Load disposes that.
    /// </summary>
    readonly record struct PendingComponent(Component Component, JsonElement Element, string ObjectPath, string TypeName);

    /// <summary>
    /// Builds one object and, by recursion, its children, appending their components to pending. It
    /// returns an object even after problems, since the log decides whether the file is refused.
    /// Paths in messages begin with the root's name: child "Top" of root "Tower" is "Tower/Top",
    /// though a reference to it is "#Top".
    /// </summary>
    GameObject BuildObject(JsonElement e, Transform? parent, string parentPath, string defaultName, ContentLog log, List<PendingComponent> pending)
    {
        var name = defaultName;
        // Read ahead of the loop because the messages below need the object's path, wherever
        // "name" stands in the JSON.
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            else log.Add(parentPath.Length == 0 ? name : parentPath + "/" + name, "name", Expected("a string", n));
        }
        var here = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var go = GameObject.CreateTemplate(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Only remembered in the loop and built after it, so the order of keys in the file does
        // not matter.
        JsonElement? components = null, children = null;
        foreach (var p in ContentFields.Props(e, log, here, ""))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) go.tag = v.GetString()!;
                    else log.Add(here, "tag", Expected("a string", v));
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. It returns false for 2.5, and 32 fails the range test.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and < 32) go.layer = layer;
                    else log.Add(here, "layer", Expected("a whole number from 0 to 31", v));
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(v.GetBoolean());
                    else log.Add(here, "active", Expected("true or false", v));
                    break;
                case "position":
                    // A failed Convert returns the Fail marker, which is no Vector3, so the
                    // transform keeps its value. The same holds for rotation and scale.
                    if (fields.Convert(v, typeof(Vector3), log, here, "position") is Vector3 pos)
                        go.transform.localPosition = (Vector3)ContentFields.InRange(pos, positionRange, log, here, "position")!;
                    break;
                case "rotation":
                    if (fields.Convert(v, typeof(Vector3), log, here, "rotation") is Vector3 euler)
                        go.transform.localRotation = Quat.Euler((Vector3)ContentFields.InRange(euler, rotationRange, log, here, "rotation")!);
                    break;
                case "scale":
                    if (fields.Convert(v, typeof(Vector3), log, here, "scale") is Vector3 scale)
                        go.transform.localScale = (Vector3)ContentFields.InRange(scale, scaleRange, log, here, "scale")!;
                    break;
                case "components":
                    if (v.ValueKind == JsonValueKind.Array) components = v;
                    else log.Add(here, "components", Expected("an array of components", v));
                    break;
                case "children":
                    if (v.ValueKind == JsonValueKind.Array) children = v;
                    else log.Add(here, "children", Expected("an array of objects", v));
                    break;
                default:
                    log.Add(here, p.Name, "unknown field of an object (known: " + string.Join(", ", objectKeys) + ")");
                    break;
            }
        }
        if (components is { } comps)
        {
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var field = "components[" + i++ + "]";
                if (c.ValueKind != JsonValueKind.Object) { log.Add(here, field, Expected("an object with a \"type\"", c)); continue; }
                if (!c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                {
                    log.Add(here, field + ".type", "missing: the component's class name");
                    continue;
                }
                var typeName = tn.GetString()!;
                var type = refs.ResolveType(typeName, IsComponentType, "component", log, here, field + ".type");
                if (type is null) continue;
                Component comp;
                // An exception from a component's constructor arrives wrapped in a
                // TargetInvocationException, so the inner message is the one reported. A component
                // that fails is not added to pending.
                try { comp = go.AddComponent(type); }
                catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or MissingMethodException)
                {
                    log.Add(here, field, $"cannot create a {type.Name}: {(ex.InnerException ?? ex).Message}");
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
                // BuildObject looks up properties at once, which throws on anything but a JSON
                // object, so other kinds are turned away here.
                if (c.ValueKind != JsonValueKind.Object) { log.Add(here, "children[" + i + "]", Expected("an object", c)); i++; continue; }
                // The result can be dropped because the call attaches the child to its parent
                // itself. Children without a name are called "GameObject".
                BuildObject(c, go.transform, here, "GameObject", log, pending);
                i++;
            }
        }
        return go;
    }

    static bool IsComponentType(KeptType k) => IsComponentType(k.Type);

    /// <summary>
    /// Transform is refused because the object already has one, set through position, rotation and
    /// scale.
    /// </summary>
    static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform);

    static bool IsDataType(KeptType k) => IsDataType(k.Type);

    /// <summary>
    /// ReadData creates the object without arguments, hence the public parameterless constructor.
    /// The class must also carry DataRecordAttribute or be an EngineObject that is neither a
    /// component nor a GameObject.
    /// </summary>
    static bool IsDataType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t) =>
        t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null
        && (t.GetCustomAttribute<DataRecordAttribute>() is not null
            || (typeof(EngineObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject)));

    /// <summary>
    /// The second pass over a component. "type" was used up when the component was created, and
    /// "enabled" is set directly; other keys go to SetField, with the class name prefixed to the
    /// field in messages.
    /// </summary>
    void SetComponentFields(PendingComponent pc, ContentLog log)
    {
        foreach (var p in ContentFields.Props(pc.Element, log, pc.ObjectPath, pc.TypeName + "."))
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) pc.Component.enabled = p.Value.GetBoolean();
                else log.Add(pc.ObjectPath, pc.TypeName + ".enabled", Expected("true or false", p.Value));
                continue;
            }
            fields.SetField(pc.Component, p, log, pc.ObjectPath, pc.TypeName + ".");
        }
    }

    /// <summary>
    /// Keys missing from the file leave the new Material's own values in place.
    /// </summary>
    Material ReadMaterial(JsonElement top, string path, string name, ContentLog log)
    {
        var m = new Material { name = name };
        foreach (var p in ContentFields.Props(top, log, "", ""))
            if (p.Name != "kind") fields.SetField(m, p, log, "", "");
        return m;
    }

    object? ReadData(JsonElement top, string path, string name, ContentLog log)
    {
        if (!top.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            log.Add("", "type", "missing: the class of the data object");
            return null;
        }
        var type = refs.ResolveType(tn.GetString()!, IsDataType, "data", log, "", "type");
        if (type is null) return null;
        object obj;
        try { obj = Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e)
        {
            log.Add("", "type", $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}");
            return null;
        }
        if (obj is EngineObject eo) eo.name = name;
        // Registered before the fields are read, so a record that refers to itself, directly or
        // through another file, gets this same object. Load takes the entry out again.
        refs.InProgress[path] = obj;
        foreach (var p in ContentFields.Props(top, log, "", ""))
            if (p.Name is not ("kind" or "type")) fields.SetField(obj, p, log, "", "");
        return obj;
    }
}
