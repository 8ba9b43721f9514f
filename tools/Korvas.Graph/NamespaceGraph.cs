/*
 * Compiles a project's sources in memory with Roslyn and derives namespace arrows from what each
 * name binds to. Build parses the files, registers the namespaces each tree declares, then walks
 * its names: a type of the project's own assembly becomes an arrow in the graph, and one from
 * another Korvas assembly goes into the external set. References supplies the metadata needed for
 * binding and finds other projects' types only if the project was built in the given
 * configuration. Compile errors are not examined; a name that binds to nothing adds nothing.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Korvas.Graph;

/// <summary>
/// Which namespace of a project uses which other namespace of the same project: every name in the
/// code is bound by the compiler (the project's built references beside it), so an unused using
/// directive adds no arrow and a fully qualified name does.
/// </summary>
public static class NamespaceGraph
{
    /// <summary>
    /// Stands in for the global usings the SDK generates under obj, a folder SourceFiles leaves
    /// out. Without them, names that rely on implicit usings would not bind.
    /// </summary>
    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    public static SortedDictionary<string, SortedSet<string>> Build(ProjectFile project, string configuration) =>
        Build(project, configuration, out _);

    /// <param name="external">The namespaces of other Korvas projects that this project's code uses.</param>
    public static SortedDictionary<string, SortedSet<string>> Build(ProjectFile project, string configuration, out SortedSet<string> external)
    {
        external = new SortedSet<string>(StringComparer.Ordinal);
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = project.SourceFiles()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();
        var globals = string.Join('\n', ImplicitUsings.Select(u => $"global using global::{u};"));
        // This tree is walked with the others below, but it declares no namespace and so adds no
        // node or arrow.
        trees.Add(CSharpSyntaxTree.ParseText(globals, parse, "ImplicitUsings.cs"));

        // The compilation is only asked for symbols and never emitted; the library output kind
        // means no entry point is required.
        var compilation = CSharpCompilation.Create(
            project.Name + ".Graph",
            trees,
            References(project, configuration),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            var root = tree.GetRoot();
            // Nodes are registered before the names of the same tree are walked, so the
            // graph[fromName] lookup below always finds its key. It also keeps a namespace without
            // arrows in the result, with an empty set.
            foreach (var declaration in root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
            {
                var name = model.GetDeclaredSymbol(declaration)?.ToDisplayString();
                if (name != null && !graph.ContainsKey(name)) graph[name] = new SortedSet<string>(StringComparer.Ordinal);
            }
            foreach (var node in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (node.Ancestors().Any(a => a is UsingDirectiveSyntax)) continue;
                // The nearest enclosing namespace is the start of the arrow. Code outside a
                // namespace, such as top-level statements, has no node to start from and adds
                // neither an arrow nor an external use.
                var from = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault();
                if (from == null) continue;
                var fromName = model.GetDeclaredSymbol(from)?.ToDisplayString();
                if (fromName == null) continue;
                var info = model.GetSymbolInfo(node);
                // When binding cannot settle on one symbol, for instance among overloads, the
                // first candidate is used as the best evidence of the namespace meant.
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var target = NamespaceOf(symbol, compilation.Assembly);
                if (target != null && target != fromName) graph[fromName].Add(target);
                // A null target can mean no type, the global namespace or a foreign assembly;
                // ExternalNamespaceOf picks out the last case. A use within the same namespace has
                // a non-null target and ends up in neither result.
                if (target == null && ExternalNamespaceOf(symbol, compilation.Assembly) is { } ext) external.Add(ext);
            }
        }
        return graph;
    }

    /// <summary>
    /// Maps a symbol to the namespace of its outermost type, if this compilation declares it. A
    /// method or property counts for its containing type, and a nested type for the type around it.
    /// A namespace symbol has no containing type, so the qualifier parts of a full name yield null.
    /// </summary>
    private static string? NamespaceOf(ISymbol? symbol, IAssemblySymbol own)
    {
        if (symbol == null) return null;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null) return null;
        while (type.ContainingType != null) type = type.ContainingType;
        if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, own)) return null;
        var ns = type.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? null : ns.ToDisplayString();
    }

    private static string? ExternalNamespaceOf(ISymbol? symbol, IAssemblySymbol own)
    {
        if (symbol == null) return null;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null) return null;
        while (type.ContainingType != null) type = type.ContainingType;
        // The reverse of the test in NamespaceOf: here types of the project itself are dropped.
        if (SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, own)) return null;
        var ns = type.ContainingNamespace?.ToDisplayString();
        // The trailing dot matters: "Korvas.Graph" passes, while framework and third-party
        // namespaces do not.
        return ns != null && ns.StartsWith("Korvas.", StringComparison.Ordinal) ? ns : null;
    }

    private static IEnumerable<MetadataReference> References(ProjectFile project, string configuration)
    {
        // The runtime host lists here the assemblies this tool itself runs on; they serve as the
        // framework references. Missing data gives an empty list.
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Keyed by file name without regard to case. Platform assemblies are added first, so they
        // win over a copy in the build output, and the same library found in several output
        // folders is referenced once.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var references = new List<MetadataReference>();
        foreach (var path in platform)
            if (seen.Add(Path.GetFileName(path))) references.Add(MetadataReference.CreateFromFile(path));

        // The project's own build output brings its project and package references; without it
        // (not built yet) names from other projects stay unbound and add no arrow, which is fine
        // here: the graph is about namespaces inside the project.
        var output = Path.Combine(project.Directory, "bin", configuration);
        if (!Directory.Exists(output)) return references;
        foreach (var path in Directory.EnumerateFiles(output, "*.dll", SearchOption.AllDirectories))
        {
            var file = Path.GetFileName(path);
            // The project's own assembly is built from the sources compiled here; referencing it
            // too would bring each of its types in twice.
            if (file.Equals(project.Name + ".dll", StringComparison.OrdinalIgnoreCase)) continue;
            if (!seen.Add(file)) continue;
            try
            {
                references.Add(MetadataReference.CreateFromFile(path));
            }
            catch (BadImageFormatException)
            {
                // a native library shipped beside the managed ones
            }
        }
        return references;
    }
}
