using Korvas.Refactor;

// Usage:
//   Korvas.Refactor edges PROJECT [MAP]   which file of PROJECT uses which; with a move map, the arrows
//                                         from files bound for one project into files bound for another
//   Korvas.Refactor move MAP              moves files (git mv), sets their namespaces from their folders
//                                         and rewrites every using and qualified name in every project
//   Korvas.Refactor rename PROJECTS[:FILE] renames the symbols of PROJECTS (a,b) that break the naming
//                                         rule everywhere they are used; FILE: "KEY<TAB>NEWNAME" overrides
//   Korvas.Refactor names PROJECTS        lists those symbols and the names the rule gives them
// Run from the repository root after a Release build (package references are read from bin/).
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Korvas.Refactor edges PROJECT [MAP] | move MAP | rename PROJECTS[:FILE] | names PROJECTS");
    return 2;
}
var root = Directory.GetCurrentDirectory();
var set = SourceSet.Load(root);
Console.Error.WriteLine($"loaded {set.Compilations.Count} projects");
switch (args[0])
{
    case "edges":
        FileEdges.Print(set, args[1], args.Length > 2 ? MoveMap.Load(root, args[2]) : null);
        return 0;
    case "move":
        return Mover.Run(set, root, MoveMap.Load(root, args[1]));
    case "rename":
        return Renamer.Run(set, root, args[1]);
    case "names":
        NameCheck.Print(set, args[1]);
        return 0;
    default:
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
}
