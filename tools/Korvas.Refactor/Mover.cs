/*
 * Carries out a move map over a set of compiled projects. Run first records the new namespace of
 * each moved top-level type, then computes the new text of affected files in memory, and only then
 * touches the disk: git moves the files and the rewritten text is written to their new paths. All
 * symbols are bound against the code as it was before the move, so NamespaceAfter is what
 * translates a type's old place into its new one.
 */
using System.Diagnostics;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Korvas.Refactor;

/// <summary>
/// Moves the files of a map, each into the namespace its new folder names, and rewrites what the move
/// touches in every file of every project: the file's own namespace, its Korvas.Game using directives
/// (worked out again from the names it uses, as bound before the move) and qualified names.
/// </summary>
public static class Mover
{
    private const string Prefix = "Korvas.Game";

    public static int Run(SourceSet set, string root, MoveMap map)
    {
        // Where every top-level type of a moved file lands.
        var newNamespace = new Dictionary<INamedTypeSymbol, string>(SymbolEqualityComparer.Default);
        foreach (var (_, tree, model) in set.Trees())
        {
            if (!map.Files.TryGetValue(tree.FilePath, out var to)) continue;
            // NamespaceOf is given the destination path, because explicit namespaces in the map
            // are keyed by destination.
            var ns = map.NamespaceOf(root, to);
            // Nested types are left out: later lookups go through the outermost type, which
            // carries them along.
            foreach (var decl in tree.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>().Where(d => d.Parent is BaseNamespaceDeclarationSyntax or CompilationUnitSyntax))
                if (model.GetDeclaredSymbol(decl) is INamedTypeSymbol t) newNamespace[t.OriginalDefinition] = ns;
            // Delegates need a pass of their own, since their syntax node does not derive from
            // BaseTypeDeclarationSyntax.
            foreach (var decl in tree.GetRoot().DescendantNodes().OfType<DelegateDeclarationSyntax>().Where(d => d.Parent is BaseNamespaceDeclarationSyntax or CompilationUnitSyntax))
                if (model.GetDeclaredSymbol(decl) is INamedTypeSymbol t) newNamespace[t.OriginalDefinition] = ns;
        }
        // OriginalDefinition lets a constructed generic such as Foo<int> find the entry stored for
        // Foo<T>. A type that is not moved keeps its present namespace.
        string NamespaceAfter(INamedTypeSymbol t) =>
            newNamespace.TryGetValue(t.OriginalDefinition, out var ns) ? ns : t.ContainingNamespace.ToDisplayString();

        var oldNamespaces = new HashSet<string>();
        // The namespaces that still exist after the move: those of the types that stay, and the new ones.
        var namespacesAfter = new HashSet<string>(newNamespace.Values);
        foreach (var (_, tree, model) in set.Trees())
            if (!map.Files.ContainsKey(tree.FilePath))
                foreach (var d in tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
                    namespacesAfter.Add(d.Name.ToString());
        var rewritten = new Dictionary<string, string>();
        foreach (var (_, tree, model) in set.Trees())
        {
            var unit = (CompilationUnitSyntax)tree.GetRoot();
            var decl = unit.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault();
            // Empty for a file without a namespace declaration; then no needed namespace counts as
            // its own and each gets a using.
            var ownBefore = decl?.Name.ToString() ?? "";
            if (ownBefore.StartsWith(Prefix)) oldNamespaces.Add(ownBefore);
            var own = map.Files.TryGetValue(tree.FilePath, out var to) ? map.NamespaceOf(root, to) : ownBefore;

            var needed = new SortedSet<string>(StringComparer.Ordinal);
            var edits = new List<TextChange>();
            // Records whether the move affects this file at all. It starts true when the file's
            // own namespace changes.
            bool touches = own != ownBefore;
            foreach (var node in unit.DescendantNodes())
            {
                if (node is UsingDirectiveSyntax) continue;
                if (node.Ancestors().Any(a => a is UsingDirectiveSyntax)) continue;
                if (node is QualifiedNameSyntax or MemberAccessExpressionSyntax)
                {
                    // Korvas.Game.X.Type written out: the namespace part follows the type.
                    var (left, whole) = node switch
                    {
                        QualifiedNameSyntax q => ((SyntaxNode)q.Left, (SyntaxNode)q),
                        MemberAccessExpressionSyntax m => (m.Expression, m),
                        _ => throw new UnreachableException(),
                    };
                    // Holds only where the left side is exactly a namespace and the whole resolves
                    // to a type. In Korvas.Game.A.Type.Member that is the inner
                    // Korvas.Game.A.Type; in the outer node the left side is already a type.
                    if (model.GetSymbolInfo(left).Symbol is INamespaceSymbol leftNs && leftNs.ToDisplayString().StartsWith(Prefix)
                        && Symbols.TopType(model.GetSymbolInfo(whole).Symbol) is { } qt && !node.Ancestors().Any(a => a is QualifiedNameSyntax or MemberAccessExpressionSyntax && IsNamespaceQualified(model, a)))
                    {
                        var after = NamespaceAfter(qt);
                        if (after != leftNs.ToDisplayString())
                        {
                            // Replaces the namespace part alone: with Type landing in
                            // Korvas.Game.B, Korvas.Game.A.Type becomes Korvas.Game.B.Type.
                            edits.Add(new TextChange(left.Span, after));
                            touches = true;
                        }
                    }
                }
                if (node is not SimpleNameSyntax name) continue;
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = Symbols.TopType(symbol);
                if (type == null) continue;
                var ns = NamespaceAfter(type);
                if (!ns.StartsWith(Prefix)) continue;
                // Set before the skips for qualified names below, so a file that reaches a moved
                // type only as x.Member is still processed.
                if (newNamespace.ContainsKey(type.OriginalDefinition)) touches = true;
                // Only names written alone need a using; a qualified one carries its namespace.
                if (name.Parent is QualifiedNameSyntax q2 && q2.Right == name) continue;
                if (name.Parent is MemberAccessExpressionSyntax m2 && m2.Name == name) continue;
                needed.Add(ns);
            }
            // An unaffected file is still processed if it has a using for a namespace that is
            // empty after the move, because that directive would no longer compile.
            if (!touches && !unit.Usings.Any(u => u.Name?.ToString() is { } n && n.StartsWith(Prefix) && !namespacesAfter.Contains(n))) continue;

            // Using directives: the plain Korvas.Game ones are replaced by what the names need.
            var keptUsings = new List<UsingDirectiveSyntax>();
            foreach (var u in unit.Usings)
            {
                var n = u.Name?.ToString() ?? "";
                // Alias, static and global directives are kept; only plain ones are worked out
                // again.
                if (u.Alias == null && u.StaticKeyword.IsKind(SyntaxKind.None) && u.GlobalKeyword.IsKind(SyntaxKind.None) && n.StartsWith(Prefix)) continue;
                keptUsings.Add(u);
            }
            foreach (var u in keptUsings.Where(u => u.Alias != null || !u.StaticKeyword.IsKind(SyntaxKind.None)))
            {
                // using Alias = Korvas.Game.X.Type(.Nested); / using static Korvas.Game.X.Type;
                if (u.Name == null) continue;
                var target = model.GetSymbolInfo(u.Name).Symbol;
                if (Symbols.TopType(target) is { } t && NamespaceAfter(t) != t.ContainingNamespace.ToDisplayString())
                {
                    var text = u.Name.ToString();
                    var oldNs = t.ContainingNamespace.ToDisplayString();
                    // The text after the old namespace is preserved, so an alias for
                    // Korvas.Game.A.Type.Inner keeps ".Type.Inner". A name not written with the
                    // full old namespace is left alone.
                    if (text.StartsWith(oldNs + ".")) edits.Add(new TextChange(u.Name.Span, NamespaceAfter(t) + text[oldNs.Length..]));
                }
            }
            // A file sees its own namespace and the enclosing ones without a using: inside
            // Korvas.Game.A.B, both Korvas.Game.A and Korvas.Game are in scope.
            var usingLines = needed.Where(n => n != own && !own.StartsWith(n + ".")).Select(n => $"using {n};").ToList();

            var text0 = tree.GetText();
            // The spans refer to the original text, so these edits must be applied together before
            // the line-based changes below shift positions.
            var changed = text0.WithChanges(edits);
            var result = changed.ToString();
            // Replace the plain Korvas.Game usings; the new ones go in order among the others, which stay as they were.
            var lines = result.Split('\n').ToList();
            lines.RemoveAll(l => System.Text.RegularExpressions.Regex.IsMatch(l.TrimEnd('\r'), @"^using Korvas\.Game(\.[A-Za-z.]+)?;$"));
            foreach (var add in usingLines)
            {
                // "at" is the first plain directive outside System that sorts after the new one,
                // "last" the last plain directive seen. Without an "at" the line goes after
                // "last", or to the top of the file when there is none.
                int at = -1, last = -1;
                for (int i = 0; i < lines.Count; i++)
                {
                    if (lines[i].StartsWith("namespace ")) break;
                    if (!lines[i].StartsWith("using ") || lines[i].Contains(" = ") || lines[i].StartsWith("using static")) continue;
                    last = i;
                    // The semicolon is trimmed because it sorts after the dot: with it, "using
                    // A.B;" would come before "using A;".
                    if (at < 0 && !lines[i].StartsWith("using System") && string.CompareOrdinal(lines[i].TrimEnd(';', '\r'), add.TrimEnd(';')) > 0) at = i;
                }
                if (at < 0) at = last + 1;
                lines.Insert(at, add);
            }
            result = string.Join('\n', lines);
            // Matches the file-scoped form, at the start of a line and ended by a semicolon. The
            // old name is escaped so its dots match literally.
            if (own != ownBefore)
                result = System.Text.RegularExpressions.Regex.Replace(result, @"(?m)^namespace " + System.Text.RegularExpressions.Regex.Escape(ownBefore) + @"\s*;", "namespace " + own + ";");
            if (result != text0.ToString()) rewritten[tree.FilePath] = result;
        }

        foreach (var (from, to) in map.Files)
        {
            // git mv does not create missing folders, so the destination folder has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // git refuses to move a file onto itself; such an entry can still change the file's
            // namespace.
            if (from == to) continue;
            var p = Process.Start(new ProcessStartInfo("git", ["mv", from, to]) { WorkingDirectory = root })!;
            p.WaitForExit();
            // Stops before any rewritten text is saved.
            if (p.ExitCode != 0) throw new InvalidOperationException($"git mv {from} {to} failed");
        }
        // Must follow the moves: writing first would create the destination files and make git mv
        // fail. The keys are old paths, hence Target.
        foreach (var (file, text) in rewritten)
            File.WriteAllText(map.Target(file), text);
        Console.Error.WriteLine($"moved {map.Files.Count} files, rewrote {rewritten.Count}");
        return 0;
    }

    /// <summary>
    /// The same test Run applies to a node, used there on its ancestors so that only the outermost
    /// namespace-qualified name is edited.
    /// </summary>
    private static bool IsNamespaceQualified(SemanticModel model, SyntaxNode node) => node switch
    {
        QualifiedNameSyntax q => model.GetSymbolInfo(q.Left).Symbol is INamespaceSymbol n && n.ToDisplayString().StartsWith(Prefix) && Symbols.TopType(model.GetSymbolInfo(q).Symbol) != null,
        MemberAccessExpressionSyntax m => model.GetSymbolInfo(m.Expression).Symbol is INamespaceSymbol n && n.ToDisplayString().StartsWith(Prefix) && Symbols.TopType(model.GetSymbolInfo(m).Symbol) != null,
        _ => false,
    };
}
