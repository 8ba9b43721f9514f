/*
 * Maps each source file of one project to the other files that declare the types it uses, and
 * prints the result. Build does the binding; Print shows all edges without a map, or with one only
 * those that would cross a project boundary after the move.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Korvas.Refactor;

/// <summary>Which file uses which: every name bound, each symbol traced to the files declaring its type.</summary>
public static class FileEdges
{
    public static Dictionary<string, SortedSet<string>> Build(SourceSet set, string project)
    {
        var edges = new Dictionary<string, SortedSet<string>>();
        var compilation = set.Compilations[project];
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (tree.FilePath.StartsWith('<')) continue;
            var model = compilation.GetSemanticModel(tree);
            // Stored before the names are walked, so a file without dependencies still has an
            // entry.
            var targets = edges[tree.FilePath] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(node);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = Symbols.TopType(symbol);
                if (type == null || !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
                // A partial type has a location in each declaring file, so one use of it adds an
                // edge to all of them except the current file.
                foreach (var loc in type.Locations)
                    if (loc.IsInSource && loc.SourceTree!.FilePath != tree.FilePath) targets.Add(loc.SourceTree.FilePath);
            }
        }
        return edges;
    }

    public static void Print(SourceSet set, string project, MoveMap? map)
    {
        // ProjectOf looks for src/ below this folder, so a run with a map must start in the
        // repository root.
        var root = Directory.GetCurrentDirectory();
        var edges = Build(set, project);
        string Rel(string f) => Path.GetRelativePath(root, f);
        foreach (var (file, targets) in edges.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (map == null)
            {
                Console.WriteLine($"{Rel(file)} -> {string.Join(", ", targets.Select(Rel))}");
                continue;
            }
            var fromProject = MoveMap.ProjectOf(root, map.Target(file));
            // Both ends are judged at their destination: if A/X.cs moves to project B and uses
            // A/Y.cs, which stays, the edge is printed.
            var crossing = targets.Where(t => MoveMap.ProjectOf(root, map.Target(t)) != fromProject).ToList();
            if (crossing.Count > 0) Console.WriteLine($"{Rel(file)} [{fromProject}] -> {string.Join(", ", crossing.Select(Rel))}");
        }
    }
}
