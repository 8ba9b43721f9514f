/*
 * Finds the suites in this assembly, picks one by exact name or all of them, and runs them in name
 * order with one shared report.
 */
using System.Reflection;
using Korvas.Bench;

// A new suite needs only a public parameterless constructor to be listed.
var suites = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run --project bench/Korvas.Bench -c Release -- <suite|all> [suite args]");
    foreach (var s in suites) Console.WriteLine($"  {s.Name,-12} {s.Description}");
    // Asking for help succeeds; giving no suite counts as a usage error.
    return args.Length == 0 ? 2 : 0;
}

var chosen = args[0] == "all" ? suites : suites.Where(s => s.Name == args[0]).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown suite '{args[0]}'; known: {string.Join(", ", suites.Select(s => s.Name))}");
    return 2;
}
var report = new BenchReport();
foreach (var s in chosen) s.Run(report, args.Skip(1).ToArray());
return 0;
