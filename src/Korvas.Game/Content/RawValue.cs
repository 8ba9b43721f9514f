/*
 * Every accepted type but int and bool is funnelled into FromDecimal or FromDouble, which round
 * first and check the range second. JSON elements are unwrapped and either sent there or passed
 * through TryToInt32 again. On refusal the value is 0 and the error holds a reason, which
 * SoldiersData.HandleData logs before skipping the field; on success the error is empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvas.Game.Content;

/// <summary>
/// Converts raw document values to numbers the way the documents expect: whole numbers keep
/// their value, fractions round half to even, text is read as a decimal number. Anything else,
/// or a value outside the int32 range, is refused with a reason instead of thrown.
/// </summary>
public static class RawValue
{
    public static bool TryToInt32(object? raw, out int value, out string error)
    {
        value = 0;
        error = "";
        switch (raw)
        {
            case null:
                error = "value is absent";
                return false;
            case int i: value = i; return true;
            // Decimal holds even the largest ulong exactly, so the range check sees the true
            // value: 3000000000 is refused, not wrapped.
            case long or short or byte or sbyte or ushort or uint or ulong:
                return FromDecimal(Convert.ToDecimal(raw, CultureInfo.InvariantCulture), out value, out error);
            case bool b: value = b ? 1 : 0; return true;
            case double d: return FromDouble(d, out value, out error);
            case float f: return FromDouble(f, out value, out error);
            case decimal m: return FromDecimal(m, out value, out error);
            case string s:
                // NumberStyles.Number accepts a sign, a decimal point and thousands separators but
                // no exponent: "1,234" gives 1234 and "2.5" gives 2, while "1e3" is refused.
                if (decimal.TryParse(s.Trim(), NumberStyles.Number, CultureInfo.InvariantCulture, out var parsed))
                    return FromDecimal(parsed, out value, out error);
                error = $"text \"{Clip(s)}\" is not a number";
                return false;
            case JsonElement j:
                // Decimal comes first for exactness. A number too large for it, such as 1e40,
                // falls back to double and is refused by the range check there. Objects and arrays
                // end in the last arm.
                return j.ValueKind switch
                {
                    JsonValueKind.Number => j.TryGetDecimal(out var jd) ? FromDecimal(jd, out value, out error) : FromDouble(j.GetDouble(), out value, out error),
                    JsonValueKind.String => TryToInt32(j.GetString(), out value, out error),
                    JsonValueKind.True => TryToInt32(true, out value, out error),
                    JsonValueKind.False => TryToInt32(false, out value, out error),
                    JsonValueKind.Null => TryToInt32(null, out value, out error),
                    _ => Fail($"a JSON {j.ValueKind} is not a number", out error),
                };
            default:
                error = $"a {raw.GetType().Name} is not a number";
                return false;
        }
    }

    private static bool FromDouble(double d, out int value, out string error)
    {
        value = 0;
        // NaN must be caught here, because its comparisons are all false and it would slip through
        // the range check below.
        if (double.IsNaN(d) || double.IsInfinity(d)) return Fail($"{d} is not a number", out error);
        double r = Math.Round(d, MidpointRounding.ToEven);
        // Tested after rounding, so 2147483647.4 is accepted as 2147483647, while 2147483647.5
        // rounds to 2147483648 and is refused.
        if (r < int.MinValue || r > int.MaxValue) return Fail($"{d} is outside the int32 range", out error);
        value = (int)r;
        error = "";
        return true;
    }

    private static bool FromDecimal(decimal m, out int value, out string error)
    {
        value = 0;
        // Ties go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        decimal r = Math.Round(m, MidpointRounding.ToEven);
        if (r < int.MinValue || r > int.MaxValue) return Fail($"{m} is outside the int32 range", out error);
        value = (int)r;
        error = "";
        return true;
    }

    /// <summary>
    /// Returns false so that a refusal fits in a single return or switch arm.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Keeps long input from flooding the error text: 41 characters become the first 40 and an
    /// ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
