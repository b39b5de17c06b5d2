namespace Cleave.Platform.Core;

/// <summary>
/// A list of components whose type overrides one per-frame callback. Removal leaves a hole that is
/// compacted after the pass, so adding or removing during a pass is safe and allocation free.
/// </summary>
internal sealed class CallList
{
    public enum Kind { Update, Fixed, Late, Visible }

    readonly Kind kind;
    Component?[] items = new Component?[256];
    int count;
    int holes;

    public CallList(Kind kind) { this.kind = kind; }

    public int Count => count - holes;

    ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.Fixed: return ref c.fixedSlot;
            case Kind.Visible: return ref c.visibleSlot;
            default: return ref c.lateSlot;
        }
    }

    public void Add(Component c)
    {
        if (!Overrides.Has(ReflectedTypes.TypeOf(c), kind)) return;
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        slot = count++;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Slots to walk in a pass of one's own (holes are null); call <see cref="EndPass"/> after it.</summary>
    public int PassLength => count;
    public Component? this[int slot] => items[slot];
    public void EndPass() => Compact();

    public void Run(Engine engine)
    {
        var n = count; // components added during the pass run from the next pass
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.started) continue;
            switch (kind)
            {
                case Kind.Update: engine.Invoke(c, "Update", static x => x.Update()); break;
                case Kind.Fixed: engine.Invoke(c, "FixedUpdate", static x => x.FixedUpdate()); break;
                default: engine.Invoke(c, "LateUpdate", static x => x.LateUpdate()); break;
            }
        }
        Compact();
    }

    void Compact()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
