using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>
/// Keeps the token in one file readable by the user only. The file is replaced whole, so a
/// crash mid-write leaves the old token or the new one, never half of one.
/// </summary>
public sealed class FileTokenStore(string path) : ITokenStore
{
    public string Path { get; } = path;

    public string? Load()
    {
        try
        {
            var t = File.ReadAllText(Path).Trim();
            return t.Length > 0 ? t : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Save(string token)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        File.WriteAllText(temp, token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, Path, overwrite: true);
    }

    public void Clear()
    {
        if (File.Exists(Path)) File.Delete(Path);
    }
}
