using System.Globalization;

namespace Korvas.Backend.Contracts;

/// <summary>
/// The one rule for a player's name, on the profile screen, on the server and wherever a name from
/// another player is shown: trimmed, 1 to 20 characters, and nothing that hides text or turns its
/// direction (control and format characters such as bidi overrides and zero-width marks, line
/// separators, private and unassigned code points, and the letters that draw as blanks).
/// </summary>
public static class PlayerNameRule
{
    public const int MaxLength = 20;

    /// <summary>The name as it is kept (trimmed), or null with the reason it cannot be used.</summary>
    public static string? Normalize(string? raw, out string problem)
    {
        problem = "";
        var name = (raw ?? "").Trim();
        if (name.Length == 0)
        {
            problem = "a name cannot be empty";
            return null;
        }
        if (name.Length > MaxLength)
        {
            problem = $"a name is at most {MaxLength} characters long";
            return null;
        }
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (!IsVisible(CharUnicodeInfo.GetUnicodeCategory(name, i), char.ConvertToUtf32(c, name[i + 1])))
                {
                    problem = "a name cannot hold invisible or direction-changing characters";
                    return null;
                }
                i++;
                continue;
            }
            if (!IsVisible(CharUnicodeInfo.GetUnicodeCategory(c), c) || (char.IsWhiteSpace(c) && c != ' '))
            {
                problem = "a name cannot hold invisible or direction-changing characters";
                return null;
            }
        }
        return name;
    }

    public static bool IsValid(string? raw) => Normalize(raw, out _) == raw && raw is not null;

    private static bool IsVisible(UnicodeCategory category, int codePoint) =>
        category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate)
        && !IsBlankLetter(codePoint);

    /// <summary>Letters and symbols that are assigned and not format characters, yet draw nothing.</summary>
    private static bool IsBlankLetter(int c) =>
        c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x034F;
}
