using System.Text.Json;
using Korvas.Game.Content;

namespace Korvas.Game.Bot;

/// <summary>The names a disguised bot may take (content/bots/nicknames.json).</summary>
public sealed class BotNicknames
{
    public const string ContentFile = "bots/nicknames.json";
    public const int MaxNameLength = 32;

    public BotNicknames(IEnumerable<string> names) => Nicknames = names.ToArray();

    public string[] Nicknames { get; }

    /// <summary>
    /// Reads the list; a missing or damaged file gives an empty list and a problem text, and entries that
    /// are blank, too long or not text are left out.
    /// </summary>
    public static BotNicknames Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nicknames", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = $"{path}: no \"nicknames\" array";
                return new BotNicknames([]);
            }
            var names = new List<string>();
            int dropped = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.Trim().Length > 0 && s.Length <= MaxNameLength) names.Add(s.Trim());
                else dropped++;
            }
            if (dropped > 0) problem = $"{path}: {dropped} entries left out (not a name of 1 to {MaxNameLength} characters)";
            return new BotNicknames(names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{path}: {e.Message}";
            return new BotNicknames([]);
        }
    }

    public static BotNicknames LoadDefault(ContentPaths? paths, out string? problem) =>
        Load((paths ?? new ContentPaths()).Resolve(ContentFile), out problem);
}
