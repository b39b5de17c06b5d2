using Cleave.Game.Util;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>One persisted list of integers, kept under one key in the integer-list format.</summary>
[DataRecord]
internal sealed class PrefsIntListData
{
    public string key = "";
    public List<int> items = new();

    public void Load() => items = Helper.GetIntArray(key);

    public void AddItem(int id)
    {
        items.Add(id);
        Helper.SetIntArray(items, key);
    }
}
