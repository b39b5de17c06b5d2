using Cleave.Game.Util;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>
/// Stored values the game cannot play with (a chosen blade that does not exist or is not owned, owned blades
/// that do not exist, negative money or best, a level below 1) are replaced by the nearest sound
/// value and written back, each said once on standard error, so a damaged or hand-edited save still plays.
/// </summary>
internal static class SavedValues
{

    public static List<string> Mend(Storage storage, InventoryItem[]? items)
    {
        var said = new List<string>();
        void Say(string text)
        {
            said.Add(text);
            Log.Warning("cleave: " + text);
        }

        if (storage.money.count < 0)
        {
            Say($"saved {storage.money.key} {storage.money.count} is negative; playing on with 0");
            storage.money.Count = 0;
        }
        if (storage.best.count < 0)
        {
            Say($"saved {storage.best.key} {storage.best.count} is negative; playing on with 0");
            storage.best.Count = 0;
        }

        // The counter runs on past the last authored level, which then plays again, so only a value below 1 is bad.
        if (storage.level.count < 1)
        {
            Say($"saved {storage.level.key} {storage.level.count} is below the first level; playing on with level 1");
            storage.level.Count = 1;
        }

        if (items is not { Length: > 0 }) return said;
        bool Exists(int id) => id >= 0 && id < items.Length && items[id] is not null;
        var owned = storage.blades.items;
        var unknown = owned.Where(id => !Exists(id)).Distinct().ToList();
        if (unknown.Count > 0)
        {
            owned.RemoveAll(id => !Exists(id));
            if (owned.Count == 0) owned.Add(0);
            Say($"saved {storage.blades.key} names blades that do not exist ({string.Join(", ", unknown)}); playing on with {string.Join("|", owned)}");
            Helper.SetIntArray(owned, storage.blades.key);
        }
        var chosen = storage.blade.count;
        if (!Exists(chosen) || !(items[chosen].unlocked || owned.Contains(chosen)))
        {
            Say(Exists(chosen)
                ? $"saved {storage.blade.key} {chosen} is a blade not owned; playing on with the starter blade 0"
                : $"saved {storage.blade.key} {chosen} names no blade; playing on with the starter blade 0");
            storage.blade.Count = 0;
        }
        return said;
    }
}
