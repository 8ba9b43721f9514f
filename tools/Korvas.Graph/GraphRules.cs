/*
 * Turns a rules file into lists of FROM/TO patterns and a set of project names, then answers
 * questions about single arrows against them. Load is the way in: it fills a new instance line by
 * line and stops with a FormatException at the first line it cannot read. The Forbidden queries
 * run through Match and return the text of the rule that was hit, or null when nothing forbids the
 * arrow, so a caller can quote the rule in its report.
 */
using System.Text.RegularExpressions;

namespace Korvas.Graph;

/// <summary>
/// The arrows rules.txt forbids. Lines: "forbid FROM -> TO" (projects or packages), "forbid-namespace
/// FROM -> TO" (inside a project), "forbid-use PROJECT -> NAMESPACE" (another project's namespace used by
/// its code) and "tolerate-cycles PROJECT"; * matches any run of characters; # starts a comment.
/// </summary>
public sealed class GraphRules
{
    private readonly List<(string From, string To, string Line)> projectArrows = [];
    private readonly List<(string From, string To, string Line)> namespaceArrows = [];
    private readonly List<(string From, string To, string Line)> uses = [];
    /// <summary>
    /// Looked up by exact, case-sensitive name, not through Matches.
    /// </summary>
    private readonly HashSet<string> toleratedCycles = new(StringComparer.Ordinal);

    public static GraphRules Load(string path)
    {
        var rules = new GraphRules();
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // message is the real line in the file.
            number++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var space = line.IndexOf(' ');
            // Splits at the first space only: "forbid A -> B" gives the verb "forbid" and the rest
            // "A -> B".
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (verb)
            {
                case "forbid":
                    rules.projectArrows.Add(Arrow(rest, line, path, number));
                    break;
                case "forbid-namespace":
                    rules.namespaceArrows.Add(Arrow(rest, line, path, number));
                    break;
                case "forbid-use":
                    rules.uses.Add(Arrow(rest, line, path, number));
                    break;
                case "tolerate-cycles":
                    rules.toleratedCycles.Add(rest);
                    break;
                default:
                    throw new FormatException($"{path}:{number}: unknown rule '{verb}'");
            }
        }
        return rules;
    }

    public string? ForbiddenProjectArrow(string from, string to) => Match(projectArrows, from, to);
    public string? ForbiddenNamespaceArrow(string from, string to) => Match(namespaceArrows, from, to);
    public string? ForbiddenUse(string project, string ns) => Match(uses, project, ns);
    public bool ToleratesCycles(string project) => toleratedCycles.Contains(project);

    private static string? Match(List<(string From, string To, string Line)> arrows, string from, string to)
    {
        // The first match in file order wins, so with overlapping rules the earlier one is
        // reported.
        foreach (var arrow in arrows)
            if (Matches(arrow.From, from) && Matches(arrow.To, to)) return arrow.Line;
        return null;
    }

    /// <summary>
    /// Text between the stars is escaped and the whole name must match: "A.*" becomes ^A\..*$,
    /// which accepts "A.B" but not "A" or "AxB".
    /// </summary>
    private static bool Matches(string pattern, string name) =>
        Regex.IsMatch(name, "^" + string.Join(".*", pattern.Split('*').Select(Regex.Escape)) + "$");

    private static (string, string, string) Arrow(string text, string line, string path, int number)
    {
        var parts = text.Split("->", StringSplitOptions.TrimEntries);
        // "A -> B -> C" splits into three parts and "A ->" leaves an empty side; both are
        // rejected.
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new FormatException($"{path}:{number}: expected 'FROM -> TO', got '{text}'");
        return (parts[0], parts[1], line);
    }
}
