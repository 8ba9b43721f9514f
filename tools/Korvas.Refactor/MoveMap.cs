namespace Korvas.Refactor;

/// <summary>
/// Lines "OLD NEW [NAMESPACE]" of repository-relative paths (a file, or a folder whose files all move);
/// # comments. Without a namespace, a moved file's is its project's name plus its first folder in it.
/// </summary>
public sealed class MoveMap
{
    public Dictionary<string, string> Files { get; } = new();
    public Dictionary<string, string> Namespaces { get; } = new();

    public static MoveMap Load(string root, string path)
    {
        var map = new MoveMap();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length is not (2 or 3)) throw new FormatException("expected OLD NEW [NAMESPACE]: " + raw);
            var from = Path.GetFullPath(Path.Combine(root, parts[0]));
            var to = Path.GetFullPath(Path.Combine(root, parts[1]));
            if (File.Exists(from))
            {
                map.Files[from] = to.EndsWith(".cs") ? to : Path.Combine(to, Path.GetFileName(from));
                if (parts.Length == 3) map.Namespaces[map.Files[from]] = parts[2];
            }
            else if (Directory.Exists(from))
                foreach (var f in Directory.EnumerateFiles(from, "*.cs", SearchOption.TopDirectoryOnly))
                    if (!map.Files.ContainsKey(f)) map.Files[f] = Path.Combine(to, Path.GetFileName(f));
            else throw new FileNotFoundException("nothing at " + parts[0]);
        }
        return map;
    }

    public string Target(string file) => Files.TryGetValue(file, out var to) ? to : file;

    /// <summary>The namespace a file gets from where it lies: src/PROJECT/FOLDER/... is PROJECT.FOLDER.</summary>
    public string NamespaceOf(string root, string file) =>
        Namespaces.TryGetValue(file, out var ns) ? ns : FolderNamespace(root, file);

    public static string FolderNamespace(string root, string file)
    {
        var rel = Path.GetRelativePath(Path.Combine(root, "src"), file).Split(Path.DirectorySeparatorChar);
        if (rel.Length < 2 || rel[0] == "..") throw new InvalidOperationException("not under src/: " + file);
        return rel.Length == 2 ? rel[0] : rel[0] + "." + rel[1];
    }

    public static string ProjectOf(string root, string file) =>
        Path.GetRelativePath(Path.Combine(root, "src"), file).Split(Path.DirectorySeparatorChar)[0];
}
