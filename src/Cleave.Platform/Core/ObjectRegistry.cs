namespace Cleave.Platform.Core;

/// <summary>
/// Every live scene object in creation order, with an index by tag. Removal leaves a hole (each object knows its
/// slot, so no search) and the holes close once at the end of the frame, so a pass that walks the registry while
/// objects are destroyed never skips or repeats one. Lookups allocate nothing but the arrays they return.
/// </summary>
internal sealed class ObjectRegistry
{
    readonly List<GameObject?> objects = new();
    int holes;
    readonly Dictionary<string, TagSet> byTag = new(StringComparer.Ordinal);

    /// <summary>The objects tagged alike, in the order they took the tag; holes as in the main list.</summary>
    sealed class TagSet
    {
        public readonly List<GameObject?> Objects = new();
        public int Holes;
    }

    public int Count => objects.Count - holes;

    /// <summary>The slots themselves (holes are null), for per-frame passes.</summary>
    public List<GameObject?> Slots => objects;

    public LiveObjectList Live => new(objects);

    public void Add(GameObject go)
    {
        if (go.registry is not null) return;
        go.registry = this;
        go.registrySlot = objects.Count;
        objects.Add(go);
        AddToTag(go, go.tag);
    }

    public void Remove(GameObject go)
    {
        var i = go.registrySlot;
        if (go.registry != this || i < 0 || i >= objects.Count || objects[i] != go) return;
        objects[i] = null;
        holes++;
        go.registrySlot = -1;
        go.registry = null;
        RemoveFromTag(go, go.tag);
    }

    /// <summary>Called by the tag's setter on a registered object.</summary>
    public void Retag(GameObject go, string oldTag, string newTag)
    {
        if (go.registry != this || oldTag == newTag) return;
        RemoveFromTag(go, oldTag);
        AddToTag(go, newTag);
    }

    void AddToTag(GameObject go, string tag)
    {
        if (!byTag.TryGetValue(tag, out var set)) byTag[tag] = set = new TagSet();
        go.tagSlot = set.Objects.Count;
        set.Objects.Add(go);
    }

    void RemoveFromTag(GameObject go, string tag)
    {
        var i = go.tagSlot;
        go.tagSlot = -1;
        if (!byTag.TryGetValue(tag, out var set) || i < 0 || i >= set.Objects.Count || set.Objects[i] != go) return;
        set.Objects[i] = null;
        set.Holes++;
    }

    /// <summary>Closes the holes, keeping the order: once a frame, when no pass is walking the lists.</summary>
    public void Compact()
    {
        if (holes > 0)
        {
            Close(objects, static (go, i) => go.registrySlot = i);
            holes = 0;
        }
        foreach (var set in byTag.Values)
        {
            if (set.Holes == 0) continue;
            Close(set.Objects, static (go, i) => go.tagSlot = i);
            set.Holes = 0;
        }
    }

    static void Close(List<GameObject?> list, Action<GameObject, int> renumber)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (list[r] is not { } go) continue;
            if (w != r) list[w] = go;
            renumber(go, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- lookups: live, active objects only ----

    public GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (go is not null && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var set)) return null;
        foreach (var go in set.Objects)
            if (go is not null && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var set)) return Array.Empty<GameObject>();
        var n = 0;
        foreach (var go in set.Objects)
            if (go is not null && go.activeInHierarchy) n++;
        if (n == 0) return Array.Empty<GameObject>();
        var result = new GameObject[n];
        n = 0;
        foreach (var go in set.Objects)
            if (go is not null && go.activeInHierarchy) result[n++] = go;
        return result;
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in objects)
        {
            if (go is null || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && c.enabledState && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every enabled component of the type on an active object.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : Component
    {
        results.Clear();
        foreach (var go in objects)
        {
            if (go is null || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && c.enabledState && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] FindObjectsOfType<T>() where T : Component
    {
        var n = 0;
        foreach (var go in objects)
        {
            if (go is null || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T && c.enabledState && !c.IsDestroyed) n++;
        }
        if (n == 0) return Array.Empty<T>();
        var result = new T[n];
        n = 0;
        foreach (var go in objects)
        {
            if (go is null || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && c.enabledState && !c.IsDestroyed) result[n++] = t;
        }
        return result;
    }
}
