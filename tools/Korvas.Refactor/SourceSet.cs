/*
 * Loads the repository's projects into Roslyn compilations, the shared input of the tool's
 * commands. Load builds each project after the projects it references, because a compilation takes
 * its dependencies' finished compilations as references. Package assemblies come from the build
 * output under bin, so the projects must have been built in the chosen configuration for package
 * types to bind. Trees then walks the result, one semantic model per source file.
 */
using Korvas.Graph;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Korvas.Refactor;

/// <summary>
/// Every Korvas project's sources compiled together as the build would, each project a compilation
/// that references the others as compilations, so one symbol is the same object wherever it is used.
/// </summary>
public sealed class SourceSet
{
    /// <summary>
    /// The compiler API does not add the SDK's implicit usings, so Load writes them out as source;
    /// without them, names such as List or Task would not bind.
    /// </summary>
    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    public Dictionary<string, CSharpCompilation> Compilations { get; } = new();
    /// <summary>
    /// Keyed by full path; a file shared by several projects maps to the one built last.
    /// </summary>
    public Dictionary<string, string> ProjectOfFile { get; } = new();
    public Dictionary<string, string> ProjectDirectory { get; } = new();

    public static SourceSet Load(string root, string configuration = "Release")
    {
        var set = new SourceSet();
        var projects = ProjectFile.FindAll(root);
        var byName = projects.ToDictionary(p => p.Name);
        var done = new HashSet<string>();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        // The platform references are the assemblies of the runtime this tool itself runs on.
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        // Project outputs found in bin are skipped by these names, since the same types already
        // come in as compilations and would otherwise exist twice.
        var korvas = projects.Select(p => p.Name + ".dll").ToHashSet(StringComparer.OrdinalIgnoreCase);

        void Build(ProjectFile p)
        {
            // Marked before the recursion, so a project that two others reference is built once.
            if (!done.Add(p.Name)) return;
            foreach (var r in p.ProjectReferences) if (byName.TryGetValue(r, out var dep)) Build(dep);
            var trees = new List<SyntaxTree>();
            foreach (var f in p.SourceFiles())
            {
                trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, Path.GetFullPath(f)));
                set.ProjectOfFile[Path.GetFullPath(f)] = p.Name;
            }
            var usings = ImplicitUsings.Concat(p.Usings).Select(u => $"global using global::{u};");
            // The leading '<' marks a tree with no file behind it; Trees and Renamer.Plan filter
            // on it, so it is never edited.
            trees.Add(CSharpSyntaxTree.ParseText(string.Join('\n', usings), parse, "<usings:" + p.Name + ">"));
            var refs = new List<MetadataReference>(platform);
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var dep in Closure(p, byName)) refs.Add(set.Compilations[dep].ToMetadataReference());
            var output = Path.Combine(p.Directory, "bin", configuration);
            if (Directory.Exists(output))
                foreach (var dll in Directory.EnumerateFiles(output, "*.dll", SearchOption.AllDirectories))
                {
                    var file = Path.GetFileName(dll);
                    // Output folders can hold several copies of one dll; the first one found is
                    // used.
                    if (korvas.Contains(file) || !seen.Add(file)) continue;
                    if (platform.Any(r => Path.GetFileName(r.Display ?? "") == file)) continue;
                    try { refs.Add(MetadataReference.CreateFromFile(dll)); } catch (BadImageFormatException) { }
                }
            // Nothing is emitted, so executables are compiled as libraries too. Diagnostics are
            // not read here, and a project with errors still loads.
            set.Compilations[p.Name] = CSharpCompilation.Create(p.Name, trees, refs,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
            set.ProjectDirectory[p.Name] = p.Directory;
        }

        foreach (var p in projects) Build(p);
        return set;
    }

    /// <summary>
    /// If A references B and B references C, the closure of A is B and C. Names without a project
    /// file are dropped, so Load can look up each result in Compilations.
    /// </summary>
    private static IEnumerable<string> Closure(ProjectFile p, Dictionary<string, ProjectFile> byName)
    {
        var all = new HashSet<string>();
        var stack = new Stack<string>(p.ProjectReferences);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!all.Add(n) || !byName.TryGetValue(n, out var dep)) continue;
            foreach (var r in dep.ProjectReferences) stack.Push(r);
        }
        return all.Where(byName.ContainsKey);
    }

    /// <summary>
    /// A file compiled into two projects comes out twice, each time with that project's model.
    /// </summary>
    public IEnumerable<(string Project, SyntaxTree Tree, SemanticModel Model)> Trees()
    {
        foreach (var (name, c) in Compilations)
            foreach (var t in c.SyntaxTrees)
                if (!t.FilePath.StartsWith('<')) yield return (name, t, c.GetSemanticModel(t));
    }
}
