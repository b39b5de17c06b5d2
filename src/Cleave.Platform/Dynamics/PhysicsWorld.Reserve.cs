using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// Room made in advance for a big pile, while loading, so that its forming does not allocate in the middle of play.
/// <para>Contacts: Jitter keeps the records of ended contacts for new ones, and its contact dictionaries keep their
/// size; both are made here by opening contacts between placeholder ids and closing them again.</para>
/// <para>Pairs: Jitter's table of potential pairs (open addressing, 8 bytes a slot) doubles
/// when its pairs pass half its slots and halves again when they fall below an eighth, and its size cannot be set:
/// a pile of a thousand pieces makes it grow in the middle of play (256 KB, then 512 KB in one frame). So the room is
/// made with a cluster of placeholder proxies far below the world, whose boxes overlap one another: enough of them
/// to grow the table to the size wanted, then as many as keep it from shrinking. They never meet a real shape, and
/// their pairs never reach the narrow phase.</para>
/// <para>Neither changes what the world simulates: no body is added and no step is run.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    const int MinimumPairSlots = 16384;
    readonly List<Placeholder> placeholders = new();

    /// <summary>Slots of Jitter's potential-pair table now.</summary>
    public int PairSlots => Native.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Potential pairs in Jitter's table now (the placeholders' own included).</summary>
    public int PairCount => Native.DynamicTree.HashSetInfo.Count;

    /// <summary>Pairs among the placeholders themselves (0 when nothing is reserved).</summary>
    public int PlaceholderPairs => placeholders.Count * (placeholders.Count - 1) / 2;

    /// <summary>Real pairs the table holds without growing, or 0 when nothing is reserved.</summary>
    public int ReservedPairs { get; private set; }

    /// <summary>
    /// Makes room for this many potential pairs at once (about 24 for each loose piece in a falling pile), so the
    /// table does not grow during play; 0 gives the room back. Allocates the table here: call it while loading.
    /// Each step then also walks the placeholders' pairs (an eighth of the slots).
    /// </summary>
    public void ReservePairs(int pairs)
    {
        RemovePlaceholders();
        ReservedPairs = 0;
        if (pairs <= 0) return;
        // Slots s hold s/2 pairs before growing; s/8 + 1 placeholder pairs keep it from shrinking.
        var slots = MinimumPairSlots;
        while (slots / 2 - (slots / 8 + 1) < pairs) slots *= 2;
        if (slots == MinimumPairSlots) return;
        // The table doubles past slots/2 pairs, so growing to s takes more than s/4 of them for a moment.
        var grow = ClusterSize(slots / 4 + 1);
        var keep = ClusterSize(slots / 8 + 1);
        for (var i = 0; i < grow; i++)
        {
            var p = new Placeholder(i);
            placeholders.Add(p);
            Native.DynamicTree.AddProxy(p, active: true);
        }
        while (placeholders.Count > keep)
        {
            Native.DynamicTree.RemoveProxy(placeholders[^1]);
            placeholders.RemoveAt(placeholders.Count - 1);
        }
        // Apart now, each inside the box the tree keeps for it: the pairs stay, and none reaches the narrow phase.
        foreach (var p in placeholders) p.Shrink();
        ReservedPairs = PairSlots / 2 - PairCount;
    }

    /// <summary>Contacts reserved so far (they stay reserved: Jitter never gives its records back).</summary>
    public int ReservedContacts { get; private set; }

    /// <summary>
    /// Makes this many contacts' records and dictionary room at once (about two for each loose piece in a pile), so a
    /// pile's first touch reuses them. Allocates here: call it while loading.
    /// </summary>
    public void ReserveContacts(int contacts)
    {
        if (contacts <= ReservedContacts) return;
        var opened = new Arbiter[contacts];
        // Ids counted down from the top: real shapes' ids count up from 1 and never get there.
        for (var i = 0; i < contacts; i++)
            Native.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, Native.NullBody, Native.NullBody, out opened[i]);
        for (var i = contacts - 1; i >= 0; i--) Native.Remove(opened[i]);
        ReservedContacts = contacts;
    }

    /// <summary>Potential pairs and contacts a loose piece brings, by the largest piles measured (about 24 and 3).</summary>
    public const int PairsPerPiece = 32, ContactsPerPiece = 4;

    /// <summary>The largest pile room is made for: past it, the rare frame that grows a table is allowed.</summary>
    public const int MaxReservedPieces = 4000;

    /// <summary>
    /// Makes room for a pile of this many loose pieces (the level's most: its blocks, the pieces of a cut, the cuts)
    /// at once, so no frame of the level allocates a bigger pair table or contact records. Call it while loading.
    /// </summary>
    public void ReserveForPieces(int pieces)
    {
        pieces = Math.Clamp(pieces, 0, MaxReservedPieces);
        ReservePairs(pieces * PairsPerPiece);
        ReserveContacts(pieces * ContactsPerPiece);
    }

    void RemovePlaceholders()
    {
        for (var i = placeholders.Count - 1; i >= 0; i--) Native.DynamicTree.RemoveProxy(placeholders[i]);
        placeholders.Clear();
    }

    /// <summary>Fewest proxies that all overlap one another and make at least this many pairs.</summary>
    static int ClusterSize(int pairs)
    {
        var n = 2;
        while (n * (n - 1) / 2 < pairs) n++;
        return n;
    }

    /// <summary>
    /// A box far below the world. First a unit cube shared by the whole cluster (so every two overlap when added),
    /// then a small cube of its own inside it: the tree keeps the added boxes, sees no movement, and finds no overlap.
    /// </summary>
    sealed class Placeholder(int index) : IDynamicTreeProxy
    {
        static readonly JVector Corner = new(-1000f, -10000f, -1000f);
        JBoundingBox box = new(Corner, Corner + new JVector(1f));

        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => box;

        public void Shrink()
        {
            // Cells of a 16 x 16 x 16 grid in the unit cube, a quarter of a cell wide: apart on some axis.
            var cell = new JVector(index % 16, index / 16 % 16, index / 256 % 16) * (1f / 16);
            var min = Corner + cell;
            box = new JBoundingBox(min, min + new JVector(1f / 64));
        }
    }
}
