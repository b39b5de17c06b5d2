namespace Cleave.Platform.Core;

/// <summary>
/// Who allocated during the last tick: each component callback, routine step and physics system step that did, with
/// its own bytes (less those of the calls made inside it). Set on <see cref="Engine.AllocationTrace"/> to find what a
/// frame allocates; off, it costs one null check a call. It allocates nothing itself: entries past its table's end
/// are dropped and counted.
/// </summary>
public sealed class AllocationTrace
{
    /// <summary>
    /// One allocating call: the component (null for a system), what ran (a callback's name, a routine's iterator, a
    /// system, or a named part of a system's work), and the bytes it allocated itself.
    /// </summary>
    public readonly record struct Entry(Component? Caller, object What, long Bytes)
    {
        /// <summary>"Type.Callback" for a callback, "Type routine Method" for a routine step, the system's type else.</summary>
        public string Name => What switch
        {
            string what when Caller is null => what,
            string callback => $"{Caller.GetType().Name}.{callback}",
            IEngineSystem system => system.GetType().Name,
            _ => $"{Caller?.GetType().Name} routine {RoutineName(What.GetType().Name)}",
        };

        // Iterator classes are named "<Method>d__N".
        static string RoutineName(string type) => type.StartsWith('<') && type.IndexOf('>') is > 1 and var end ? type[1..end] : type;
    }

    readonly Entry[] entries;
    readonly long[] inner = new long[64];
    int count, depth;

    public AllocationTrace(int capacity = 4096) => entries = new Entry[capacity];

    /// <summary>The last tick's allocating calls, in the order they returned.</summary>
    public ReadOnlySpan<Entry> Frame => entries.AsSpan(0, count);

    /// <summary>Entries of the last tick that did not fit.</summary>
    public int Dropped { get; private set; }

    internal void BeginFrame()
    {
        count = 0;
        depth = 0;
        Dropped = 0;
    }

    internal long Enter()
    {
        if (depth < inner.Length) inner[depth] = 0;
        depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal void Exit(long start, Component? caller, object what)
    {
        var total = GC.GetAllocatedBytesForCurrentThread() - start;
        depth--;
        var self = depth < inner.Length ? total - inner[depth] : total;
        if (depth > 0 && depth - 1 < inner.Length) inner[depth - 1] += total;
        if (self <= 0) return;
        if (count < entries.Length) entries[count++] = new Entry(caller, what, self);
        else Dropped++;
    }
}
