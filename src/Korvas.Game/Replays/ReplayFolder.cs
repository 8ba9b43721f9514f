using System.Globalization;

namespace Korvas.Game.Replays;

/// <summary>
/// The replays in the data folder's "replays" folder: new recordings, the list newest first, delete,
/// stars (kept in "starred.txt" beside them), and the pruning that keeps the last
/// <see cref="Keep"/> unstarred ones. Only file names listed from the folder are ever touched.
/// </summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const string StarsFile = "starred.txt";
    public const int Keep = 50;

    /// <summary>Replays kept in <paramref name="path"/> itself.</summary>
    public ReplayFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>The game's own replays, in the data folder's "replays".</summary>
    public static ReplayFolder InDataFolder(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FolderName));

    public string Path { get; }

    /// <summary>Unstarred replays kept by <see cref="Prune"/>; null keeps every one (bot battles recorded on purpose).</summary>
    public int? KeepLast { get; init; } = Keep;

    /// <summary>Opens a new replay file named after the fight's date, kind and map.</summary>
    public FileStream Create(ReplayHeader header, out string path)
    {
        ArgumentNullException.ThrowIfNull(header);
        Directory.CreateDirectory(Path);
        string stem = header.Date.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Safe(header.FightKind) + "-" + Safe(header.MapName);
        for (int n = 0; ; n++)
        {
            path = System.IO.Path.Combine(Path, (n == 0 ? stem : $"{stem}-{n}") + ReplayFormat.Extension);
            try { return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read); }
            catch (IOException) when (File.Exists(path) && n < 100) { }
        }
    }

    /// <summary>Every replay, newest first.</summary>
    public List<ReplayEntry> List()
    {
        var result = new List<ReplayEntry>();
        if (!Directory.Exists(Path)) return result;
        var stars = Stars();
        foreach (var file in Directory.EnumerateFiles(Path, "*" + ReplayFormat.Extension))
        {
            var info = new FileInfo(file);
            ReplayHeader? header = null;
            string? problem = null;
            try { header = ReplayReader.ReadHeaderFile(file); }
            catch (ReplayException e) { problem = e.Message; }
            result.Add(new ReplayEntry(file, info.Name, info.Length, info.LastWriteTimeUtc, header, problem, stars.Contains(info.Name)));
        }
        result.Sort((a, b) => b.Date.CompareTo(a.Date));
        return result;
    }

    public bool Delete(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var path = Own(entry.FileName);
        if (path is null) return false;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        SetStarred(entry.FileName, false);
        return true;
    }

    public void SetStarred(string fileName, bool starred)
    {
        if (Own(fileName) is null) return;
        var stars = Stars();
        if (starred ? !stars.Add(fileName) : !stars.Remove(fileName)) return;
        Directory.CreateDirectory(Path);
        var file = System.IO.Path.Combine(Path, StarsFile);
        var tmp = file + ".tmp";
        File.WriteAllLines(tmp, stars.Order(StringComparer.Ordinal));
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>Deletes the oldest unstarred replays beyond the last <see cref="KeepLast"/>, never <paramref name="spare"/>.</summary>
    public int Prune(string? spare = null)
    {
        if (KeepLast is not int keep) return 0;
        int kept = 0, deleted = 0;
        foreach (var e in List())
        {
            if (e.Starred || string.Equals(e.Path, spare, StringComparison.Ordinal)) continue;
            if (++kept <= keep) continue;
            if (Delete(e)) deleted++;
        }
        return deleted;
    }

    private HashSet<string> Stars()
    {
        var file = System.IO.Path.Combine(Path, StarsFile);
        var set = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(file)) return set;
            foreach (var line in File.ReadLines(file).Take(10_000))
                if (Own(line.Trim()) is not null) set.Add(line.Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return set;
    }

    /// <summary>The path of a replay file name in this folder; null for anything that is not a plain replay name.</summary>
    private string? Own(string fileName) =>
        fileName.Length is > 0 and < 200 && fileName == System.IO.Path.GetFileName(fileName) && fileName.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal)
        && fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0
            ? System.IO.Path.Combine(Path, fileName) : null;

    private static string Safe(string s)
    {
        var chars = s.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').Take(24).ToArray();
        var t = new string(chars).Trim('-');
        return t.Length == 0 ? "fight" : t;
    }
}
