namespace Cleave.Game.Util;

internal static partial class Helper
{
    /// <summary>"category/placement/Level_N", the identifier of a soft-currency event.</summary>
    public static string GetSoftCurrencyEventIdString(string category, string placement, int level) =>
        category + "/" + placement + "/Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
