/*
 * Deals materials from the front of a bag that the caller owns, so separate callers run separate
 * passes. An empty bag is refilled from the shuffled source; with no source either, the fallback
 * is returned and the bag stays empty.
 */
using Cleave.Game.Util;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

internal static class MaterialBag
{
    static readonly Material fallback = new("Slice", Color.white);

    public static Material? Deal(Material[] source, List<Material> bag)
    {
        if (bag.Count == 0)
        {
            if (source is null || source.Length == 0)
            {
                // Rejected by the content check; a plain face beats a failed cut.
                return fallback;
            }
            Helper.ShuffleArray(source);
            bag.AddRange(source);
        }
        var m = bag[0];
        bag.RemoveAt(0);
        return m;
    }
}
