using Microsoft.CodeAnalysis;

namespace Korvas.Refactor;

/// <summary>Lists the symbols declared in the given projects whose names break the rule, with the proposed names.</summary>
public static class NameCheck
{
    public static void Print(SourceSet set, string projects)
    {
        var root = Directory.GetCurrentDirectory();
        foreach (var r in Renamer.Plan(set, projects.Split(','), new Dictionary<string, string>()).OrderBy(r => r.Key, StringComparer.Ordinal))
            Console.WriteLine($"{r.Key}\t{r.NewName}\t{r.Kind}\t{Path.GetRelativePath(root, r.File)}:{r.Line}");
    }
}
