using System.Globalization;
using System.Numerics;
using Cleave.Platform.Effects;
using Cleave.Platform.Mathx;
using Cleave.Platform.Storage;

namespace Cleave.Game.Util;

/// <summary>Small general helpers. Other subsystems may add their own part of this class.</summary>
internal static partial class Helper
{
    // Integer lists under one preference key: decimal integers joined by "|".

    public static List<int> GetIntArray(string key)
    {
        var list = new List<int>();
        if (!Prefs.HasKey(key)) return list;
        foreach (var piece in Prefs.GetString(key).Split('|'))
        {
            if (piece.Length == 0) continue;
            // Only SetIntArray writes these keys; a piece it could not have written is skipped, not fatal.
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) list.Add(v);
        }
        return list;
    }

    public static void SetIntArray(List<int> arr, string key) =>
        Prefs.SetString(key, string.Join("|", arr.Select(v => v.ToString(CultureInfo.InvariantCulture))));

    public static void AddToIntArray(int val, string key)
    {
        var list = GetIntArray(key);
        list.Add(val);
        SetIntArray(list, key);
    }

    public static void RemoveFromIntArray(int val, string key)
    {
        var list = GetIntArray(key);
        list.RemoveAll(v => v == val);
        SetIntArray(list, key);
    }

    public static void RemoveAllinArray(string key) => Prefs.SetString(key, "");

    /// <summary>The desktop is taken as always connected; only a reported "not reachable" would count as offline.</summary>
    public static bool InernetExist() => true;

    public static bool AnimatorHasParameter(string paramName, Animator animator)
    {
        foreach (var p in animator.parameters)
            if (string.Equals(p.name, paramName, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool HasParameter(string paramName, Animator an)
    {
        if (!an.isInitialized || !an.gameObject.ActiveSelf) return false;
        return AnimatorHasParameter(paramName, an);
    }

    public static Vector3 CenterOfVectors(Vector3[]? points)
    {
        if (points is null || points.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    public static void AnimTrigger(Animator? anim, string triggerName)
    {
        if (anim is null) return;
        foreach (var p in anim.parameters)
            if (p.type == AnimatorControllerParameterType.Trigger) anim.ResetTrigger(p.name);
        anim.SetTrigger(triggerName);
    }

    public static void RemoveDuplicates<T>(List<T> FirstList, List<T> SecondList)
    {
        foreach (var item in FirstList) SecondList.Remove(item);
    }

    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToArray();
        return values[GameRandom.Range(0, values.Length)];
    }

    /// <summary>j is drawn below i, never i itself, so the result is always one cycle through all elements.</summary>
    public static void ShuffleArray<T>(T[] arr)
    {
        for (var i = arr.Length - 1; i >= 1; i--)
        {
            var j = GameRandom.Range(0, i);
            (arr[i], arr[j]) = (arr[j], arr[i]);
        }
    }

    public static void ShuffleList<T>(List<T> list)
    {
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = GameRandom.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>Rich-text tags for text labels.</summary>
internal static class StringExtension
{
    public static string Bold(this string str) => "<b>" + str + "</b>";
    public static string Color(this string str, string clr) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", clr, str);
    public static string Italic(this string str) => "<i>" + str + "</i>";
    public static string Size(this string str, int size) => string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, str);
}
