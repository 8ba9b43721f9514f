namespace Korvas.Desktop;

/// <summary>Where the game keeps its files: settings (config), saved data (data), logs (state).</summary>
public sealed record AppPaths(string Config, string Data, string State)
{
    public const string AppFolder = "korvas";

    public string DeviceStoreFile => Path.Combine(Config, "device.json");
    public string LogFile => Path.Combine(State, "korvas.log");

    /// <summary>Where the game that hosts the embedded servers says where they are.</summary>
    public string ServerLockFile => Path.Combine(Data, "servers.lock");

    /// <summary>
    /// A profile is a player of his own: his settings, sign-in token and log live apart, while the
    /// data folder (the embedded servers and their database) stays shared, so two profiles meet there.
    /// The name must already be checked to be a plain folder name.
    /// </summary>
    public AppPaths ForProfile(string? profile) => profile is null
        ? this
        : this with { Config = Path.Combine(Config, "profiles", profile), State = Path.Combine(State, "profiles", profile) };

    /// <summary>The sign-in token for a backend: one file per server, so switching never forgets an account.</summary>
    public string TokenFile(Uri? server)
    {
        if (server is null) return Path.Combine(Config, "backend-embedded.token");
        var name = new string($"{server.Host}-{server.Port}".Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
        return Path.Combine(Config, $"backend-{name}.token");
    }

    /// <summary>
    /// One folder given on the command line holds all three; otherwise the XDG base directories,
    /// whose variables count only when absolute (relative ones are to be ignored).
    /// </summary>
    public static AppPaths Resolve(string? dataDir, Func<string, string?> environment)
    {
        if (dataDir is not null)
        {
            var root = Path.GetFullPath(dataDir);
            return new AppPaths(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state"));
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();

        string Base(string variable, params string[] fallback)
        {
            var v = environment(variable);
            var folder = !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine([home, .. fallback]);
            return Path.Combine(folder, AppFolder);
        }

        return new AppPaths(
            Base("XDG_CONFIG_HOME", ".config"),
            Base("XDG_DATA_HOME", ".local", "share"),
            Base("XDG_STATE_HOME", ".local", "state"));
    }

    /// <summary>Creates the three folders; returns a message naming the one that failed, or null.</summary>
    public string? Create()
    {
        foreach (var dir in new[] { Config, Data, State })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"cannot create folder {dir}: {e.Message}";
            }
        }
        return null;
    }
}
