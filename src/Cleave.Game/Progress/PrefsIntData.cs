using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Progress;

/// <summary>One persisted integer; the authored <see cref="count"/> is the default while the store has no entry.</summary>
[DataRecord]
internal sealed class PrefsIntData
{
    public string key = "";
    public int count;

    public int Count
    {
        get => count;
        set { count = value; Prefs.SetInt(key, value); }
    }

    public void Load()
    {
        if (Prefs.HasKey(key)) count = Prefs.GetInt(key, count);
    }
}
