/*
 * Renaming runs in two halves, a plan and its execution, joined by the string that Key builds for
 * a symbol, which comes out equal at the declaration and at each use, even in another project's
 * compilation. Run reads the overrides, gets the plan, walks the syntax trees of the whole
 * SourceSet and collects text changes for tokens whose symbol's key is in the plan. Only after
 * that walk does it write files, because spans are offsets into the text as loaded, and only after
 * writing does it move files, because edits are filed under old paths. Plan alone changes nothing
 * on disk, so it also serves for listing.
 */
using System.Diagnostics;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Korvas.Refactor;

/// <summary>
/// Renames symbols to the naming rule everywhere they are used, in every project: declarations,
/// references, crefs, named arguments, constructors of renamed types and the files named after them.
/// Text that leaves the process is never a symbol's name, so nothing on the wire changes; enums whose
/// member names are turned into text (ToString, interpolation, Enum.GetNames) keep their members.
/// </summary>
public static class Renamer
{
    /// <summary>
    /// Key ties the record to the uses found by Run, while File and Line point at a declaration.
    /// Kind steers later steps: "type" makes Run move files.
    /// </summary>
    public sealed record Rename(string Key, string OldName, string NewName, string Kind, string File, int Line);

    /// <summary>Overrides: lines "KEY<TAB>NEWNAME" (KEY as `names` prints it; NEWNAME "-" keeps the name).</summary>
    public static int Run(SourceSet set, string root, string args)
    {
        // For example "A,B:map.txt" plans projects A and B with the overrides in map.txt, and
        // "A,B" plans them by the rule alone.
        var parts = args.Split(':');
        var projects = parts[0].Split(',');
        var overrides = new Dictionary<string, string>();
        if (parts.Length > 1)
            foreach (var line in File.ReadLines(parts[1]))
            {
                // Text from a '#' on is a comment, so "Foo.bar<TAB>Baz # why" gives the columns
                // "Foo.bar" and "Baz". A line that is left without a tab throws at the second
                // column, and a repeated key takes its last value.
                var l = line.Split('#')[0].TrimEnd();
                if (l.Length == 0) continue;
                var cols = l.Split('\t');
                overrides[cols[0]] = cols[1];
            }
        var plan = Plan(set, projects, overrides);
        var byKey = plan.ToDictionary(r => r.Key);
        Console.Error.WriteLine($"renaming {plan.Count} symbols");

        // Changes are gathered per file and applied in one go, since writing a file early would
        // shift the offsets of changes still to come.
        var edits = new Dictionary<string, List<TextChange>>();
        void Edit(SyntaxTree tree, TextSpan span, string text)
        {
            if (!edits.TryGetValue(tree.FilePath, out var list)) edits[tree.FilePath] = list = new();
            // A source file compiled into two projects is walked twice and yields the same spans
            // again. WithChanges rejects overlapping changes, so a span is recorded once.
            if (!list.Any(c => c.Span == span)) list.Add(new TextChange(span, text));
        }

        foreach (var (_, tree, model) in set.Trees())
        {
            var rootNode = tree.GetRoot();
            // Crefs live in documentation comments, which are trivia, so the walk has to descend
            // into trivia to reach them.
            foreach (var node in rootNode.DescendantNodes(descendIntoTrivia: true))
            {
                switch (node)
                {
                    case SimpleNameSyntax name:
                    {
                        var info = model.GetSymbolInfo(name);
                        // When binding fails but leaves a single candidate, that candidate is
                        // used; with several the name is left untouched rather than guessed.
                        var symbol = info.Symbol ?? (info.CandidateSymbols.Length == 1 ? info.CandidateSymbols[0] : null);
                        if (symbol is null) break;
                        // The text must match as well as the symbol, because a name can stand for
                        // a symbol without spelling it: "var" resolves to the inferred type, and a
                        // using alias to its target.
                        if (Key(symbol) is { } k && byKey.TryGetValue(k, out var r) && name.Identifier.ValueText == r.OldName)
                            Edit(tree, name.Identifier.Span, r.NewName);
                        break;
                    }
                    case ConstructorDeclarationSyntax or DestructorDeclarationSyntax:
                    {
                        // A constructor or destructor repeats its type's name but is a symbol of
                        // its own, so the lookup goes through the containing type. DeclaredToken
                        // returns null for these nodes, which keeps them from being handled twice.
                        var type = model.GetDeclaredSymbol(node)?.ContainingType;
                        if (type != null && Key(type) is { } k && byKey.TryGetValue(k, out var r))
                            Edit(tree, node is ConstructorDeclarationSyntax c ? c.Identifier.Span : ((DestructorDeclarationSyntax)node).Identifier.Span, r.NewName);
                        break;
                    }
                }
                if (DeclaredToken(node) is { } token && model.GetDeclaredSymbol(node) is { } declared
                    && Key(declared) is { } dk && byKey.TryGetValue(dk, out var dr) && token.ValueText == dr.OldName)
                    Edit(tree, token.Span, dr.NewName);
            }
        }

        foreach (var (file, list) in edits)
        {
            // The file must still hold the text that SourceSet.Load parsed, or the recorded spans
            // would hit the wrong characters.
            var text = SourceText.From(File.ReadAllText(file));
            File.WriteAllText(file, text.WithChanges(list).ToString());
        }
        // Files named after a renamed type follow it.
        foreach (var r in plan.Where(r => r.Kind == "type"))
        {
            var dir = Path.GetDirectoryName(r.File)!;
            // The pattern finds Foo.cs and also partial files such as Foo.Parse.cs. Everything
            // after the old name is kept, so with Foo renamed to Bar the latter becomes
            // Bar.Parse.cs.
            foreach (var f in Directory.EnumerateFiles(dir, r.OldName + ".*cs"))
            {
                var name = Path.GetFileName(f);
                if (name != r.OldName + ".cs" && !name.StartsWith(r.OldName + ".")) continue;
                var to = Path.Combine(dir, r.NewName + name[r.OldName.Length..]);
                if (string.Equals(f, to, StringComparison.Ordinal)) continue;
                // Going through a temporary name lets a change of case alone, such as foo.cs to
                // Foo.cs, work on a file system that ignores case.
                var tmp = f + ".renaming";
                Git(root, "mv", f, tmp);
                Git(root, "mv", tmp, to);
            }
        }
        Console.Error.WriteLine($"edited {edits.Count} files");
        return 0;
    }

    /// <summary>
    /// Waits for git to end, so the second move of a pair finds the result of the first. A non-zero
    /// exit code throws and stops Run, with the text edits and earlier moves already on disk.
    /// Arguments go as a list, so paths with spaces need no quoting.
    /// </summary>
    private static void Git(string root, params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo("git", args) { WorkingDirectory = root })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("git " + string.Join(' ', args) + " failed");
    }

    /// <summary>
    /// Gives the identifier token to replace when a node declares a name, else null. Fields and
    /// ordinary local variables come in through their VariableDeclaratorSyntax, so one statement
    /// declaring two variables yields two tokens from two nodes.
    /// </summary>
    private static SyntaxToken? DeclaredToken(SyntaxNode node) => node switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier,
        DelegateDeclarationSyntax d => d.Identifier,
        MethodDeclarationSyntax m => m.Identifier,
        PropertyDeclarationSyntax p => p.Identifier,
        EventDeclarationSyntax e => e.Identifier,
        VariableDeclaratorSyntax v => v.Identifier,
        EnumMemberDeclarationSyntax em => em.Identifier,
        ParameterSyntax ps => ps.Identifier,
        LocalFunctionStatementSyntax lf => lf.Identifier,
        SingleVariableDesignationSyntax sv => sv.Identifier,
        ForEachStatementSyntax fe => fe.Identifier,
        CatchDeclarationSyntax cd => cd.Identifier,
        TypeParameterSyntax tp => tp.Identifier,
        _ => null,
    };

    /// <summary>A symbol's identity across compilations: its documentation id, or for a local or parameter its declaration.</summary>
    public static string? Key(ISymbol symbol)
    {
        // A call written x.Ext() binds to a reduced form of the extension method, and a member of
        // List<int> to a constructed form. Both are taken back to the declared symbol so that use
        // and declaration share a key.
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        symbol = symbol.OriginalDefinition;
        if (symbol is ILocalSymbol or IParameterSymbol or IRangeVariableSymbol || symbol is IMethodSymbol { MethodKind: MethodKind.LocalFunction })
        {
            // Documentation ids do not cover these symbols, so the key is kind, full path and
            // offset, such as "Parameter:/src/A.cs:120". It holds only while the text before that
            // offset stays the same, which matters for override files. A symbol with no source
            // location gets null and is not renamed.
            var loc = symbol.Locations.FirstOrDefault(l => l.IsInSource);
            if (loc == null) return null;
            // A parameter of a record's primary constructor is also its property: key it as such.
            return $"{symbol.Kind}:{loc.SourceTree!.FilePath}:{loc.SourceSpan.Start}";
        }
        return symbol.GetDocumentationCommentId();
    }

    /// <summary>
    /// Builds the plan in an order that matters: enums used as text are known before members are
    /// proposed, implementations are added once all interface members have been judged, and
    /// collisions are checked last so that they see those additions. An unknown project name throws
    /// at the Compilations lookup.
    /// </summary>
    public static List<Rename> Plan(SourceSet set, IEnumerable<string> projects, Dictionary<string, string> overrides)
    {
        var result = new Dictionary<string, Rename>();
        var textEnums = new HashSet<string>();
        foreach (var project in projects)
        {
            var c = set.Compilations[project];
            foreach (var tree in c.SyntaxTrees.Where(t => !t.FilePath.StartsWith('<')))
                foreach (var e in TextEnums(c.GetSemanticModel(tree), tree)) textEnums.Add(e);
        }
        // Enums turned into text anywhere (the tests and the desktop too) keep their members.
        foreach (var (_, tree, model) in set.Trees())
            foreach (var e in TextEnums(model, tree)) textEnums.Add(e);

        foreach (var project in projects)
        {
            var c = set.Compilations[project];
            foreach (var tree in c.SyntaxTrees.Where(t => !t.FilePath.StartsWith('<')))
            {
                var model = c.GetSemanticModel(tree);
                foreach (var node in tree.GetRoot().DescendantNodes())
                {
                    if (DeclaredToken(node) is not { } token) continue;
                    var symbol = model.GetDeclaredSymbol(node);
                    // An override takes its name from the base member and an extern method by
                    // default names its native entry point, so neither gets a proposal from the
                    // rule.
                    if (symbol == null || symbol.IsImplicitlyDeclared || symbol.IsOverride || symbol.IsExtern) continue;
                    // Among the method nodes that DeclaredToken accepts, this drops explicit
                    // interface implementations, whose names belong to the interface.
                    if (symbol is IMethodSymbol { MethodKind: not (MethodKind.Ordinary or MethodKind.LocalFunction) }) continue;
                    if (symbol is IParameterSymbol p && (p.ContainingSymbol is IMethodSymbol { IsOverride: true } || ImplementsSomething(p.ContainingSymbol))) continue;
                    // In "record R(string Key)" the parameter also names a property, so making it
                    // camel case would change the public member. The test covers the parameters of
                    // any constructor of a record.
                    if (symbol is IParameterSymbol { ContainingSymbol: IMethodSymbol { MethodKind: MethodKind.Constructor } ctor } && ctor.ContainingType.IsRecord) continue;
                    if (ImplementsSomething(symbol)) continue;
                    // This check comes before the overrides are read, so an override cannot rename
                    // such a member. The enum type itself can still be renamed.
                    if (symbol is IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum } && textEnums.Contains(symbol.ContainingType.GetDocumentationCommentId()!)) continue;
                    var key = Key(symbol);
                    // The parts of a partial type share one key; the first one met supplies File
                    // and Line.
                    if (key == null || result.ContainsKey(key)) continue;
                    var name = token.ValueText;
                    var display = symbol.ContainingType is { } ct ? ct.Name + "." + name : name;
                    // An override by exact key beats one by "Type.name", which beats the rule.
                    // Without overrides, a private field Max_count in Foo has the display name
                    // "Foo.Max_count" and is proposed as "maxCount". The short form also matches
                    // each parameter or local of that name inside Foo.
                    string proposed = overrides.TryGetValue(key, out var o) ? o : overrides.TryGetValue(display, out var d) ? d : NameRules.Proposed(symbol, name);
                    if (proposed == "-" || proposed == name) continue;
                    var kind = symbol switch { INamedTypeSymbol => "type", IFieldSymbol => "field", IPropertySymbol => "property", IMethodSymbol => "method", IEventSymbol => "event", IParameterSymbol => "parameter", ILocalSymbol => "local", _ => symbol.Kind.ToString().ToLowerInvariant() };
                    var line = token.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    result[key] = new Rename(key, name, proposed, kind, tree.FilePath, line);
                }
            }
        }
        // Implementations of a renamed interface member follow it.
        foreach (var project in projects.Concat(set.Compilations.Keys).Distinct())
        {
            var c = set.Compilations[project];
            foreach (var tree in c.SyntaxTrees.Where(t => !t.FilePath.StartsWith('<')))
            {
                var model = c.GetSemanticModel(tree);
                foreach (var node in tree.GetRoot().DescendantNodes().OfType<MemberDeclarationSyntax>())
                {
                    if (DeclaredToken(node) is not { } token || model.GetDeclaredSymbol(node) is not { } symbol) continue;
                    // The copy keeps the interface member's old name, new name and kind, and takes
                    // only the key and place of the implementation. A symbol already in the plan
                    // is left as it is.
                    foreach (var iface in InterfaceMembers(symbol))
                        if (Key(iface) is { } ik && result.TryGetValue(ik, out var ir) && Key(symbol) is { } sk && !result.ContainsKey(sk))
                            result[sk] = ir with { Key = sk, File = tree.FilePath, Line = token.GetLocation().GetLineSpan().StartLinePosition.Line + 1 };
                }
            }
        }
        // Two members of one type may not end with one name: say so, and leave both as they are.
        foreach (var group in result.Values.GroupBy(r => (Type: TypeOfKey(r.Key), r.NewName)).Where(g => g.Key.Type != null))
        {
            // Both sides of a clash are counted: planned members that get this name, and existing
            // members that bear it and are not being renamed. Fields foo_bar and fooBar that both
            // become FooBar make two, as does a single foo_bar beside a FooBar that stays.
            var members = group.ToList();
            var kept = set.Compilations.Values.Select(c => c.GetTypeByMetadataName(group.Key.Type!)).FirstOrDefault(t => t != null)?
                .GetMembers(group.Key.NewName).Where(m => !result.ContainsKey(Key(m) ?? "")).ToList() ?? [];
            if (members.Count + kept.Count > 1 && members.Any(m => m.Kind is not ("parameter" or "local")))
                foreach (var m in members)
                {
                    Console.Error.WriteLine($"collision in {group.Key.Type}: {m.OldName} -> {m.NewName} ({m.Key}); add an override");
                    result.Remove(m.Key);
                }
        }
        return result.Values.ToList();
    }

    private static string? TypeOfKey(string key)
    {
        // "M:N.Foo.Bar(System.Int32)" gives "N.Foo". The parameter list is cut first because its
        // type names contain dots too. Type keys give null, as do the path-based keys of locals
        // and parameters, whose second character is not a colon, so these stay out of the
        // collision check.
        if (key.Length < 2 || key[1] != ':' || key[0] == 'T') return null;
        var body = key[2..];
        var paren = body.IndexOf('(');
        if (paren >= 0) body = body[..paren];
        var dot = body.LastIndexOf('.');
        return dot < 0 ? null : body[..dot];
    }

    /// <summary>
    /// Asks the containing type which member implements each interface member and yields those
    /// answered by this symbol, so implicit and explicit implementations are both found. Original
    /// definitions are returned so that their keys match the declarations, also for generic
    /// interfaces.
    /// </summary>
    private static IEnumerable<ISymbol> InterfaceMembers(ISymbol symbol)
    {
        var type = symbol.ContainingType;
        if (type == null || symbol is not (IMethodSymbol or IPropertySymbol or IEventSymbol)) yield break;
        foreach (var i in type.AllInterfaces)
            foreach (var m in i.GetMembers())
                if (SymbolEqualityComparer.Default.Equals(type.FindImplementationForInterfaceMember(m), symbol)) yield return m.OriginalDefinition;
    }

    // An implementation of an interface member keeps the interface's name (renamed with it, or not at all).
    private static bool ImplementsSomething(ISymbol symbol)
    {
        // Library interfaces count as well, so a Dispose that implements IDisposable is never
        // proposed a new name.
        if (symbol is not (IMethodSymbol or IPropertySymbol or IEventSymbol)) return false;
        var type = symbol.ContainingType;
        if (type == null) return false;
        foreach (var i in type.AllInterfaces)
            foreach (var m in i.GetMembers())
                if (SymbolEqualityComparer.Default.Equals(type.FindImplementationForInterfaceMember(m), symbol)) return true;
        return false;
    }

    /// <summary>
    /// Yields the documentation ids of enums whose member names may become text or be read from it,
    /// judged by the form of the expression. A bare typeof counts whatever is done with its result.
    /// Ids can repeat, and Plan collects them in a set.
    /// </summary>
    private static IEnumerable<string> TextEnums(SemanticModel model, SyntaxTree tree)
    {
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            ITypeSymbol? t = node switch
            {
                InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name.Identifier.ValueText: "ToString" } m } => model.GetTypeInfo(m.Expression).Type,
                InterpolationSyntax i => model.GetTypeInfo(i.Expression).Type,
                BinaryExpressionSyntax { RawKind: (int)SyntaxKind.AddExpression } b when model.GetTypeInfo(b).Type?.SpecialType == SpecialType.System_String
                    => model.GetTypeInfo(b.Left).Type?.TypeKind == TypeKind.Enum ? model.GetTypeInfo(b.Left).Type : model.GetTypeInfo(b.Right).Type,
                TypeOfExpressionSyntax to => model.GetTypeInfo(to.Type).Type,
                GenericNameSyntax { TypeArgumentList.Arguments.Count: 1 } g when g.Identifier.ValueText is "GetNames" or "GetValues" or "Parse" or "TryParse" or "IsDefined" or "GetName"
                    => model.GetTypeInfo(g.TypeArgumentList.Arguments[0]).Type,
                _ => null,
            };
            if (t is INamedTypeSymbol { TypeKind: TypeKind.Enum } e) yield return e.OriginalDefinition.GetDocumentationCommentId()!;
            // Looks through a generic type with one argument, so interpolating a Mode? value,
            // which is Nullable<Mode>, still marks Mode.
            if (t is INamedTypeSymbol { IsGenericType: true } n && n.TypeArguments.Length == 1 && n.TypeArguments[0] is INamedTypeSymbol { TypeKind: TypeKind.Enum } ne)
                yield return ne.OriginalDefinition.GetDocumentationCommentId()!;
        }
    }
}
