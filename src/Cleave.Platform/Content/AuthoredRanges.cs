/*
 * Finds the numeric range that applies to a field and forces values into it. Of picks the range
 * from the field's type and attribute; Clamp then walks a value of that shape, recursing through
 * arrays and lists until each number reaches One, which does the comparison. A single ref string
 * travels through the whole walk and keeps only the first violation, while later ones are still
 * corrected.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Cleave.Platform.Content;

/// <summary>Reading and applying the ranges of authored numbers.</summary>
internal static class AuthoredRanges
{
    /// <summary>For numbers with no range of their own: far beyond any size, speed or count the game uses, short of what breaks arithmetic.</summary>
    public static readonly RangeAttribute Default = new(-100_000, 100_000);

    /// <summary>The field's range; null if it holds no numbers.</summary>
    public static RangeAttribute? Of(FieldInfo f) =>
        HoldsNumbers(f.FieldType) ? f.GetCustomAttribute<RangeAttribute>() ?? Default : null;

    /// <summary>
    /// Judges by declared type and recurses into elements, so List&lt;Vector3[]&gt; counts, while a
    /// string or a nullable number does not and makes Of return null.
    /// </summary>
    static bool HoldsNumbers(Type t)
    {
        if (IsNumber(t) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return true;
        if (t.IsArray) return HoldsNumbers(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return HoldsNumbers(t.GetGenericArguments()[0]);
        return false;
    }

    static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    /// <summary>The value brought into the range; <paramref name="outside"/> says what was outside (the first such part), or is null.</summary>
    public static object? Clamp(object? value, RangeAttribute r, out string? outside)
    {
        outside = null;
        string? first = null;
        var result = Clamp(value, r, "", ref first);
        outside = first;
        return result;
    }

    /// <summary>
    /// Arrays and lists are changed in place and returned as the same instance; numbers and vectors
    /// come back as new values the caller must store.
    /// </summary>
    static object? Clamp(object? value, RangeAttribute r, string part, ref string? outside)
    {
        switch (value)
        {
            case float f: return (float)One(f, r.Min, r.Max, part, ref outside);
            case double d: return One(d, r.Min, r.Max, part, ref outside);
            case int i: return (int)Math.Round(One(i, r.Min, r.Max, part, ref outside));
            case long l: return (long)Math.Round(One(l, r.Min, r.Max, part, ref outside));
            // The range is first narrowed to what the type holds, so the cast cannot overflow: the
            // default range becomes -32768 to 32767 here and 0 to 255 for a byte.
            case short s: return (short)Math.Round(One(s, Math.Max(r.Min, short.MinValue), Math.Min(r.Max, short.MaxValue), part, ref outside));
            case byte b: return (byte)Math.Round(One(b, Math.Max(r.Min, 0), Math.Min(r.Max, byte.MaxValue), part, ref outside));
            case Vector2 v2: return new Vector2(X(v2.X, r, ref outside), Y(v2.Y, r, ref outside));
            case Vector3 v3: return new Vector3(X(v3.X, r, ref outside), Y(v3.Y, r, ref outside), (float)One(v3.Z, r.Min, r.Max, "z", ref outside));
            case Vector4 v4:
                return new Vector4(X(v4.X, r, ref outside), Y(v4.Y, r, ref outside),
                    (float)One(v4.Z, r.Min, r.Max, "z", ref outside), (float)One(v4.W, r.Min, r.Max, "w", ref outside));
            case Array a:
                for (var k = 0; k < a.Length; k++) a.SetValue(Clamp(a.GetValue(k), r, $"[{k}]", ref outside), k);
                return a;
            case IList list when value.GetType().IsGenericType:
                for (var k = 0; k < list.Count; k++) list[k] = Clamp(list[k], r, $"[{k}]", ref outside);
                return list;
            default: return value;
        }
    }

    static float X(float x, RangeAttribute r, ref string? outside) => (float)One(x, r.Min, r.Max, "x", ref outside);

    /// <summary>
    /// Each y bound falls back to the general one separately when it is NaN, so a range may
    /// override just one.
    /// </summary>
    static float Y(float y, RangeAttribute r, ref string? outside) =>
        (float)One(y, double.IsNaN(r.YMin) ? r.Min : r.YMin, double.IsNaN(r.YMax) ? r.Max : r.YMax, "y", ref outside);

    static double One(double v, double min, double max, string part, ref string? outside)
    {
        // NaN fails both comparisons, so it goes on to be reported and replaced by min.
        if (v >= min && v <= max) return v;
        var clamped = Math.Clamp(double.IsNaN(v) ? min : v, min, max);
        // With -5 at part "[2]" and a range of 0 to 10, this reads "[2] is -5, outside the range 0
        // to 10 …; 0 is used".
        outside ??= (part.Length > 0 ? part + " " : "") + $"is {Text(v)}, outside the range {Text(min)} to {Text(max)} the game can play; {Text(clamped)} is used";
        return clamped;
    }

    static string Text(double v) => v.ToString("G6", CultureInfo.InvariantCulture);
}
