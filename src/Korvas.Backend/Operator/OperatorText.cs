using System.Globalization;
using System.Text;

namespace Korvas.Backend.Operator;

/// <summary>
/// Player-sent text as operators are shown it. It is stored as sent; shown, every control or
/// format character (terminal escapes, bidi overrides, zero-width marks) becomes a visible
/// \u escape, so a report printed in a terminal cannot move the cursor, recolour it or hide text.
/// </summary>
public static class OperatorText
{
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Line breaks and tabs stay (stack traces have them); every other control or format character goes.</summary>
    private static bool NeedsEscape(char c) =>
        c is not ('\n' or '\t')
        && (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}
