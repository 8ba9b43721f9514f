/*
 * Checks the repository's dependency graph in one pass: arguments, rules, project arrows and
 * cycles, then the namespaces of each source project. Findings are collected in one list rather
 * than stopping at the first, so a single run reports them together. The graphs go to standard
 * output and the problems to standard error. The exit code is 0 when nothing was found, 1 for
 * problems, and 2 for bad arguments or a missing rules file.
 */
using Korvas.Graph;

// Usage: Korvas.Graph [--root DIR] [--rules FILE] [--configuration Release]
// Reads every project under src/, tests/, bench/ and tools/, prints the project graph and, for each
// source project, the graph of its namespaces; exits with 1 on a cycle or an arrow rules.txt forbids.
var root = Directory.GetCurrentDirectory();
string? rulesPath = null;
var configuration = "Release";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard requires a value after the option, so a trailing "--root" falls through to the
        // default branch and is reported as unknown. The ++i consumes the value.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--rules" when i + 1 < args.Length: rulesPath = args[++i]; break;
        case "--configuration" when i + 1 < args.Length: configuration = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            Console.Error.WriteLine("usage: Korvas.Graph [--root DIR] [--rules FILE] [--configuration Release]");
            return 2;
    }
}
root = Path.GetFullPath(root);
// Worked out after the loop because --root may come in any position. A relative --rules path is
// taken from the current directory, not from the root.
rulesPath ??= Path.Combine(root, "tools", "Korvas.Graph", "rules.txt");
if (!File.Exists(rulesPath))
{
    Console.Error.WriteLine($"no rules file at {rulesPath}");
    return 2;
}

var rules = GraphRules.Load(rulesPath);
var projects = ProjectFile.FindAll(root);
var problems = new List<string>();

Console.WriteLine("Projects (-> references; [packages])");
var projectEdges = new Dictionary<string, SortedSet<string>>();
foreach (var project in projects)
{
    projectEdges[project.Name] = new SortedSet<string>(project.ProjectReferences, StringComparer.Ordinal);
    var refs = project.ProjectReferences.Count == 0 ? "nothing" : string.Join(", ", project.ProjectReferences);
    var packages = project.PackageReferences.Count == 0 ? "" : $"  [{string.Join(", ", project.PackageReferences)}]";
    Console.WriteLine($"  {project.Name} -> {refs}{packages}");
    // Packages are checked against the same "forbid" rules as project references.
    foreach (var target in project.ProjectReferences.Concat(project.PackageReferences))
    {
        var rule = rules.ForbiddenProjectArrow(project.Name, target);
        if (rule != null) problems.Add($"project {project.Name} -> {target} is forbidden ({rule})");
    }
}
foreach (var cycle in Cycles.Find(projectEdges))
    problems.Add($"project cycle: {string.Join(" -> ", cycle)}");

var sources = projects.Where(p => p.IsSource).ToList();
var graphs = new SortedDictionary<string, SortedSet<string>>[sources.Count];
var externals = new SortedSet<string>[sources.Count];
// Each iteration writes only to its own index, so no lock is needed. Printing waits for the loop
// to finish, which keeps the output in project order whichever build ends first.
Parallel.For(0, sources.Count, i => graphs[i] = NamespaceGraph.Build(sources[i], configuration, out externals[i]));
for (var p = 0; p < sources.Count; p++)
{
    var project = sources[p];
    var graph = graphs[p];
    Console.WriteLine();
    Console.WriteLine($"Namespaces of {project.Name} ({graph.Count} namespaces)");
    foreach (var (from, targets) in graph)
        Console.WriteLine($"  {from} -> {(targets.Count == 0 ? "nothing" : string.Join(", ", targets))}");
    foreach (var (from, targets) in graph)
    foreach (var to in targets)
    {
        var rule = rules.ForbiddenNamespaceArrow(from, to);
        if (rule != null) problems.Add($"namespace {from} -> {to} is forbidden ({rule})");
    }
    Console.WriteLine($"  uses of other projects: {(externals[p].Count == 0 ? "none" : string.Join(", ", externals[p]))}");
    foreach (var used in externals[p])
    {
        var rule = rules.ForbiddenUse(project.Name, used);
        if (rule != null) problems.Add($"{project.Name} uses {used}, which is forbidden ({rule})");
    }
    var cycles = Cycles.Find(graph);
    foreach (var cycle in cycles)
    {
        var line = $"namespace cycle in {project.Name}: {string.Join(" -> ", cycle)}";
        // Tolerance covers namespace cycles only: project cycles and forbidden arrows in the same
        // project still count as problems.
        if (rules.ToleratesCycles(project.Name)) Console.WriteLine($"  (tolerated for now) {line}");
        else problems.Add(line);
    }
}

Console.WriteLine();
if (problems.Count == 0)
{
    Console.WriteLine("graph: no cycle, no forbidden arrow");
    return 0;
}
foreach (var problem in problems) Console.Error.WriteLine($"graph: {problem}");
return 1;
