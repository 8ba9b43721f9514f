namespace Korvas.Desktop.Hosting;

/// <summary>
/// The lock file in the data folder, and the guard that lets one game at a time decide who hosts.
/// Writes are atomic (a temporary file moved over the old one), so a reader never sees half a file.
/// </summary>
public sealed class ServerLockFile(string path)
{
    /// <summary>A real lock is a few lines; anything larger is not read into memory.</summary>
    public const long MaxBytes = 4096;

    public string Path { get; } = path;

    /// <summary>The lock as written, or null with the reason (absent, unreadable or damaged).</summary>
    public ServerLock? Read(out string? problem)
    {
        string text;
        try
        {
            if (!File.Exists(Path))
            {
                problem = null;
                return null;
            }
            if (new FileInfo(Path).Length > MaxBytes)
            {
                problem = $"larger than {MaxBytes} bytes";
                return null;
            }
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
        return ServerLock.Parse(text, out problem);
    }

    public void Write(ServerLock value)
    {
        var tmp = Path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllText(tmp, value.ToJson());
        File.Move(tmp, Path, overwrite: true);
    }

    /// <summary>Removes the lock if it still names this process (another game may have taken over since).</summary>
    public bool DeleteIfOwnedBy(int processId)
    {
        using var guard = TryAcquireGuard(TimeSpan.FromSeconds(2));
        var current = Read(out _);
        if (current is null || current.ProcessId != processId) return false;
        try
        {
            File.Delete(Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// An exclusive hold on the guard file beside the lock, so two games started together do not
    /// both decide to host. Waits up to <paramref name="wait"/>; null if it could not be had.
    /// </summary>
    public IDisposable? TryAcquireGuard(TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                return new FileStream(Path + ".guard", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
