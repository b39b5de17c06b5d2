/*
 * Presents a list of object slots as a sequence, skipping empty slots and destroyed objects. The
 * enumerator walks by index and reads the count anew at each step, so objects appended during a
 * loop are still reached. Slots must not be shifted meanwhile, or objects could be missed.
 */
using System.Collections;

namespace Cleave.Platform.Core;

/// <summary>The live objects in creation order; foreach over it allocates nothing and tolerates objects made meanwhile.</summary>
public readonly struct LiveObjectList : IEnumerable<GameObject>
{
    readonly List<GameObject?> slots;

    internal LiveObjectList(List<GameObject?> slots) => this.slots = slots;

    public Enumerator GetEnumerator() => new(slots);
    /// <summary>
    /// Through the interface the struct enumerator is boxed, unlike in a direct foreach.
    /// </summary>
    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<GameObject>
    {
        readonly List<GameObject?> slots;
        int index;
        GameObject? current;

        internal Enumerator(List<GameObject?> slots)
        {
            this.slots = slots;
            index = -1;
            current = null;
        }

        public readonly GameObject Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            while (++index < slots.Count)
            {
                // The pattern rejects null as well as destroyed objects.
                if (slots[index] is { IsDestroyed: false } go)
                {
                    current = go;
                    return true;
                }
            }
            current = null;
            return false;
        }

        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}
