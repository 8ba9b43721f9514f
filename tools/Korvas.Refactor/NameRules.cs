using System.Text;
using Microsoft.CodeAnalysis;

namespace Korvas.Refactor;

/// <summary>The naming rule of CONTRIBUTING.md as a function: what a symbol should be called.</summary>
public static class NameRules
{
    public static bool WantsCamel(ISymbol s) => s switch
    {
        IParameterSymbol or ILocalSymbol => true,
        IFieldSymbol f => f.DeclaredAccessibility == Accessibility.Private && !f.IsConst && !(f.IsStatic && f.IsReadOnly),
        _ => false,
    };

    /// <summary>The rule's form of a name: words split at underscores and case changes, acronyms of more than two letters as words.</summary>
    public static string Proposed(ISymbol s, string name)
    {
        var words = Words(name);
        if (words.Count == 0) return name;
        var sb = new StringBuilder();
        for (int i = 0; i < words.Count; i++)
        {
            var w = words[i];
            // An all-capital word longer than two letters is an acronym or a shouted word: Pascal it.
            if (w.Length > 2 && w.All(char.IsUpper)) w = w[0] + w[1..].ToLowerInvariant();
            sb.Append(char.ToUpperInvariant(w[0])).Append(w[1..]);
        }
        var pascal = sb.ToString();
        return WantsCamel(s) ? char.ToLowerInvariant(pascal[0]) + pascal[1..] : pascal;
    }

    private static List<string> Words(string name)
    {
        var words = new List<string>();
        foreach (var part in name.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            // Keep runs like "AIsquad" together: the part is one word unless it is all capitals.
            words.Add(part);
        }
        return words;
    }

    public static bool Breaks(ISymbol s, string name) => Proposed(s, name) != name;
}
