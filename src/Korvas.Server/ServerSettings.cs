using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Korvas.Server;

/// <summary>
/// Where each setting of the server comes from, under one name: the flag <c>--claim-grace</c>, the
/// environment variable <c>KORVAS_CLAIM_GRACE</c> and the line <c>claim-grace = 30</c> of the
/// configuration file. A flag wins over the environment, which wins over the file.
/// </summary>
public sealed class ServerSettings
{
    private readonly Func<string, string?> environment;
    private readonly List<Option> options = new();
    private Dictionary<string, string> file = new(StringComparer.Ordinal);

    public ServerSettings(Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The settings' options, in the order they were made.</summary>
    public IReadOnlyList<Option> Options => options;

    public static string EnvironmentName(string flag) => "KORVAS_" + flag.TrimStart('-').ToUpperInvariant().Replace('-', '_');

    public static string FileKey(string flag) => flag.TrimStart('-');

    /// <summary>The text given for <paramref name="flag"/> by the environment or the file, and which of them gave it.</summary>
    public (string Text, string Source)? Lookup(string flag)
    {
        var variable = EnvironmentName(flag);
        if (environment(variable) is { Length: > 0 } e) return (e, variable);
        if (file.TryGetValue(FileKey(flag), out var f)) return (f, "config file " + FileKey(flag));
        return null;
    }

    /// <summary>
    /// Reads <c>name = value</c> lines ('#' starts a comment, blank lines are skipped). Every name must
    /// be a setting's: a misspelt one is an error, not a setting quietly left at its default.
    /// </summary>
    public void LoadFile(string path)
    {
        var known = options.Select(o => FileKey(o.Name)).ToHashSet(StringComparer.Ordinal);
        known.Remove("config");
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"config file '{path}': {e.Message}"); }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"config file '{path}' line {i + 1}: expected name = value");
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (!known.Contains(key)) throw new ArgumentException($"config file '{path}' line {i + 1}: '{key}' is not a setting (see --help)");
            if (!read.TryAdd(key, value)) throw new ArgumentException($"config file '{path}' line {i + 1}: '{key}' is set twice");
        }
        file = read;
    }

    private T Add<T>(T option, string description) where T : Option
    {
        // The file cannot name itself.
        var file = option.Name == "--config" ? "" : $", file: {FileKey(option.Name)}";
        option.Description = $"{description} [env {EnvironmentName(option.Name)}{file}]";
        options.Add(option);
        return option;
    }

    public Option<string?> Text(string flag, string description, string? fallback, params string[] aliases) =>
        Add(new Option<string?>(flag, aliases) { DefaultValueFactory = _ => Lookup(flag)?.Text ?? fallback }, description);

    public Option<int> Whole(string flag, string description, int fallback) =>
        Add(new Option<int>(flag) { DefaultValueFactory = r => Parse(r, flag, fallback, t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null, "a whole number") }, description);

    public Option<double> Number(string flag, string description, double fallback) =>
        Add(new Option<double>(flag) { DefaultValueFactory = r => Parse(r, flag, fallback, t => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) ? n : null, "a number") }, description);

    public Option<FileInfo?> Path(string flag, string description) =>
        Add(new Option<FileInfo?>(flag) { DefaultValueFactory = _ => Lookup(flag) is { } t ? new FileInfo(t.Text) : null }, description);

    /// <summary>A value from the environment or the file that does not read is a usage error naming its source, not quietly the default.</summary>
    private T Parse<T>(ArgumentResult result, string flag, T fallback, Func<string, T?> parse, string what) where T : struct
    {
        if (Lookup(flag) is not { } given) return fallback;
        if (parse(given.Text) is { } value) return value;
        result.AddError($"{given.Source} '{given.Text}' is not {what}");
        return fallback;
    }
}
