/*
 * Finds the project files under the fixed top folders and reads names and references straight from
 * their XML. FindAll is the only way to get instances; it passes each path to Read, and
 * SourceFiles later lists the code on request. MSBuild is not run, so conditions are not evaluated
 * and items from imported files are not seen.
 */
using System.Xml.Linq;

namespace Korvas.Graph;

/// <summary>One .csproj: its name, folder, sources and the references it declares.</summary>
public sealed class ProjectFile
{
    private static readonly string[] Roots = ["src", "tests", "bench", "tools"];

    private ProjectFile(string name, string directory, bool isSource, List<string> projectReferences, List<string> packageReferences, List<string> usings)
    {
        Usings = usings;
        Name = name;
        Directory = directory;
        IsSource = isSource;
        ProjectReferences = projectReferences;
        PackageReferences = packageReferences;
    }

    public string Name { get; }
    public string Directory { get; }
    public bool IsSource { get; }
    public IReadOnlyList<string> ProjectReferences { get; }
    public IReadOnlyList<string> PackageReferences { get; }
    public IReadOnlyList<string> Usings { get; }

    /// <summary>
    /// Evaluated anew on each enumeration. The ordinal order makes the results repeatable across
    /// file systems.
    /// </summary>
    public IEnumerable<string> SourceFiles() =>
        System.IO.Directory.EnumerateFiles(Directory, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(Directory, f)))
            .Order(StringComparer.Ordinal);

    public static List<ProjectFile> FindAll(string root)
    {
        var found = new List<ProjectFile>();
        foreach (var top in Roots)
        {
            var dir = Path.Combine(root, top);
            if (!System.IO.Directory.Exists(dir)) continue;
            foreach (var path in System.IO.Directory.EnumerateFiles(dir, "*.csproj", SearchOption.AllDirectories))
            {
                // Tested relative to the top folder, so a checkout that itself lies below a folder
                // named "bin" is not excluded.
                if (IsBuildOutput(Path.GetRelativePath(dir, path))) continue;
                found.Add(Read(path, top == "src"));
            }
        }
        return found.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
    }

    private static ProjectFile Read(string path, bool isSource)
    {
        var xml = XDocument.Load(path);
        // "..\Other\Other.csproj" becomes "Other". The backslashes are replaced first because they
        // are not path separators on Unix. Elements without Include are dropped.
        var projectRefs = xml.Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')))
            .Where(n => n.Length > 0).Distinct().Order(StringComparer.Ordinal).ToList();
        var packageRefs = xml.Descendants("PackageReference")
            .Select(e => (string?)e.Attribute("Include") ?? "")
            .Where(n => n.Length > 0).Distinct().Order(StringComparer.Ordinal).ToList();
        var usings = xml.Descendants("Using").Select(e => (string?)e.Attribute("Include") ?? "").Where(n => n.Length > 0).ToList();
        // A project outside src whose name ends in ".Tests" gets this using on top of those it
        // declares.
        if (!isSource && Path.GetFileNameWithoutExtension(path).EndsWith(".Tests")) usings.Add("Xunit");
        return new ProjectFile(Path.GetFileNameWithoutExtension(path), Path.GetDirectoryName(path)!, isSource, projectRefs, packageRefs, usings);
    }

    private static bool IsBuildOutput(string relative)
    {
        // Compares whole path segments: "bin/Release/A.cs" is build output, "binary/A.cs" is not.
        var parts = relative.Split(Path.DirectorySeparatorChar);
        return parts.Any(p => p is "bin" or "obj");
    }
}
