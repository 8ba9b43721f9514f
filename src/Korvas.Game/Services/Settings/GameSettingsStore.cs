/*
 * Keeps the player's settings in memory as Current and mirrors them to a JSON file. Load builds a
 * fresh settings object through Read, which starts from the defaults and overwrites one field at a
 * time using Get, Flag and ReadSound, collecting complaints in a list that Load then publishes and
 * logs. Apply goes the other way: it copies the caller's settings into Current, writes them with
 * Save, then raises Changed. Save and Read must agree on the field names, so a new setting needs a
 * line in both, as well as in the Clone that Apply relies on.
 */
using System.Text.Json;
using Korvas.Engine;
using Korvas.Engine.Input;

namespace Korvas.Game.Services;

/// <summary>
/// The settings file, "settings.json" in the config folder. Written whole to a temporary file and
/// moved over the old one, so a crash mid-write keeps the previous settings. A damaged file, or
/// one from another version, is read field by field: what is missing or wrong takes its default
/// and is reported; a file that is not JSON at all is kept as "settings.json.damaged".
/// </summary>
public sealed class GameSettingsStore
{
    public const string FileName = "settings.json";
    public const string EdgeScrollKey = "edge_scroll";
    public const string KeepFacingKey = "keep_facing";

    private readonly ILogSink? log;

    /// <summary>The key of a battle control in a world: the player's binding, or the default without settings.</summary>
    public static Key BoundKey(World world, BattleAction action)
    {
        // With a store present its answer is final, even Key.None for an action the player left
        // unbound. The default table is consulted when the world has no store.
        ArgumentNullException.ThrowIfNull(world);
        return world.Singletons.Get<GameSettingsStore>() is { } store ? store.Current.KeyFor(action)
            : GameSettings.DefaultKeys.TryGetValue(action, out var k) ? k : Key.None;
    }

    public GameSettingsStore(string configFolder, ILogSink? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(configFolder);
        // The property named Path hides the System.IO class inside this type, hence the full name
        // here and in Save.
        Path = System.IO.Path.Combine(configFolder, FileName);
        this.log = log;
    }

    public string Path { get; }
    /// <summary>
    /// Starts as a default set, so it can be read before Load has run.
    /// </summary>
    public GameSettings Current { get; private set; } = new();

    /// <summary>What the last load could not use.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>Raised after <see cref="Apply"/> with the new settings (the desktop applies them at once).</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>
    /// Replaces Current with a new object, so references taken earlier go stale. Changed is not
    /// raised here; a caller that wants the loaded values applied uses the returned object.
    /// </summary>
    public GameSettings Load()
    {
        var problems = new List<string>();
        Current = Read(problems);
        Problems = problems;
        foreach (var p in problems) log?.Write(LogLevel.Warning, $"settings {Path}: {p}");
        return Current;
    }

    /// <summary>Takes new settings, saves them and tells the listeners.</summary>
    public void Apply(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The copy keeps the caller's later edits, such as those of an open settings panel, out of
        // Current until the next Apply.
        Current = settings.Clone();
        Save();
        Changed?.Invoke(Current);
    }

    public void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        // Both usings must end before the move below: disposing the writer flushes the last JSON,
        // and disposing the stream closes the file so that it can be renamed.
        using (var stream = File.Create(tmp))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var s = Current;
            w.WriteStartObject();
            w.WriteNumber("version", GameSettings.CurrentVersion);
            // Stored as the lower-cased enum name, Borderless as "borderless", so renaming a
            // member changes the file format.
            w.WriteString("window_mode", s.WindowMode.ToString().ToLowerInvariant());
            w.WriteStartObject("resolution");
            w.WriteNumber("width", s.Width);
            w.WriteNumber("height", s.Height);
            w.WriteEndObject();
            w.WriteBoolean("vsync", s.VSync);
            w.WriteNumber("fps_cap", s.FrameRateCap);
            w.WriteNumber("ui_scale", s.InterfaceScale);
            // The indexer throws for a quality without a text, so a new quality needs an entry in
            // QualityTexts. The same holds for ActionNames and the key bindings below.
            w.WriteString("graphics_quality", GameSettings.QualityTexts[s.Quality]);
            w.WriteBoolean("birds", s.Birds);
            w.WriteBoolean("classic_rts", s.ClassicScheme);
            w.WriteBoolean(EdgeScrollKey, s.EdgeScroll);
            w.WriteBoolean(KeepFacingKey, s.KeepFacing);
            w.WriteStartObject("sound");
            w.WriteNumber("master", s.MasterVolume);
            w.WriteNumber("music", s.MusicVolume);
            w.WriteNumber("effects", s.EffectsVolume);
            w.WriteBoolean("mute", s.Muted);
            w.WriteBoolean("quiet_in_background", s.QuietInBackground);
            w.WriteEndObject();
            w.WriteStartObject("keys");
            // Sorted by enum value so the order in the file stays stable. An unbound action is
            // written too, which lets Read restore it as unbound instead of giving it its default.
            foreach (var kv in s.Keys.OrderBy(k => k.Key)) w.WriteString(GameSettings.ActionNames[kv.Key], kv.Value.ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        File.Move(tmp, Path, overwrite: true);
    }

    private GameSettings Read(List<string> problems)
    {
        var s = new GameSettings();
        // A missing file is the normal first start, so nothing is reported.
        if (!File.Exists(Path)) return s;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(Path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"unreadable, defaults used: {e.Message}");
            // Copied, not moved: the unreadable file stays in place until the next Save replaces
            // it. A failed copy must not stop the game from starting with defaults.
            try { File.Copy(Path, Path + ".damaged", overwrite: true); } catch (IOException) { }
            return s;
        }
        using (doc)
        {
            // Elements are views into the document, so everything is read inside this using and
            // plain values alone go into the settings.
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("not an object, defaults used");
                return s;
            }
            // The version does not steer the reading. Version 2 against a current 1 adds a note,
            // and the known fields are still taken.
            if (Get(root, "version", JsonValueKind.Number, problems) is { } v && v.TryGetInt32(out int version) && version > GameSettings.CurrentVersion)
                problems.Add($"written by a newer version ({version}); known fields read");

            if (Get(root, "window_mode", JsonValueKind.String, problems) is { } wm)
            {
                // Enum.TryParse also accepts numerals, so "1" would pass as Borderless; the
                // int.TryParse test turns such text away.
                if (Enum.TryParse<WindowModeSetting>(wm.GetString(), ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !int.TryParse(wm.GetString(), out _))
                    s.WindowMode = mode;
                else problems.Add($"window_mode '{wm.GetString()}' unknown");
            }
            if (Get(root, "resolution", JsonValueKind.Object, problems) is { } res)
            {
                if (res.TryGetProperty("width", out var w) && w.TryGetInt32(out int wi) && res.TryGetProperty("height", out var h) && h.TryGetInt32(out int hi))
                {
                    s.SetResolution(wi, hi);
                    // SetResolution clamps, so a difference afterwards means the file was out of
                    // range: 8000x300 becomes 7680x360 and is reported.
                    if (s.Width != wi || s.Height != hi) problems.Add($"resolution {wi}x{hi} out of range");
                }
                else problems.Add("resolution needs whole width and height");
            }
            // No kind is passed because JSON booleans have two kinds, True and False; the check
            // follows here instead.
            if (Get(root, "vsync", null, problems) is { } vs)
            {
                if (vs.ValueKind is JsonValueKind.True or JsonValueKind.False) s.VSync = vs.GetBoolean();
                else problems.Add("vsync is not true or false");
            }
            if (Get(root, "fps_cap", JsonValueKind.Number, problems) is { } fps)
            {
                // The setter adjusts without a report: 10 becomes 30, and zero or less means
                // uncapped.
                if (fps.TryGetInt32(out int f)) s.FrameRateCap = f;
                else problems.Add("fps_cap is not a whole number");
            }
            if (Get(root, "ui_scale", JsonValueKind.Number, problems) is { } sc)
            {
                // A huge number such as 1e50 can parse to infinity, which the finite test catches.
                // Finite values out of range are clamped silently, 2.0 to 1.5.
                if (sc.TryGetSingle(out float f) && float.IsFinite(f)) s.InterfaceScale = f;
                else problems.Add("ui_scale is not a number");
            }
            if (Get(root, "graphics_quality", JsonValueKind.String, problems) is { } gq)
            {
                var text = gq.GetString();
                var known = GameSettings.QualityTexts.FirstOrDefault(kv => kv.Value == text);
                // With no match the pair is a default one whose key is Low, so the null text is
                // what tells "not found". Matching is case-sensitive.
                if (known.Value is not null) s.Quality = known.Key;
                else problems.Add($"graphics_quality '{text}' unknown");
            }
            if (Get(root, "birds", null, problems) is { } birds)
            {
                if (birds.ValueKind is JsonValueKind.True or JsonValueKind.False) s.Birds = birds.GetBoolean();
                else problems.Add("birds is not true or false");
            }
            if (Get(root, "classic_rts", null, problems) is { } classic)
            {
                if (classic.ValueKind is JsonValueKind.True or JsonValueKind.False) s.ClassicScheme = classic.GetBoolean();
                else problems.Add("classic_rts is not true or false");
            }
            Flag(root, EdgeScrollKey, v => s.EdgeScroll = v, problems);
            Flag(root, KeepFacingKey, v => s.KeepFacing = v, problems);
            if (Get(root, "sound", JsonValueKind.Object, problems) is { } sound) ReadSound(sound, s, problems);
            if (Get(root, "keys", JsonValueKind.Object, problems) is { } keys)
                foreach (var p in keys.EnumerateObject())
                {
                    var named = GameSettings.ActionNames.FirstOrDefault(kv => kv.Value == p.Name);
                    var action = named.Key;
                    // Must be tested before action is used, since a failed lookup leaves it at
                    // CameraForward.
                    if (named.Value is null)
                    {
                        problems.Add($"key binding for unknown action '{p.Name}' dropped");
                        continue;
                    }
                    var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (text is not null && Enum.TryParse<Key>(text, out var key) && Enum.IsDefined(key) && !int.TryParse(text, out _))
                    {
                        // Bindings go onto the defaults in file order, and Bind takes the key from
                        // its previous holder. If CameraForward is given S, CameraBack becomes
                        // unbound until its own entry is read; when two entries name the same key,
                        // the later one wins.
                        if (!s.Bind(action, key)) problems.Add($"key {key} for {p.Name} is reserved; default kept");
                    }
                    else problems.Add($"key '{p.Value}' for {p.Name} unknown; default kept");
                }
        }
        return s;
    }

    private static void Flag(JsonElement root, string name, Action<bool> set, List<string> problems)
    {
        // An absent or null-returning field leaves the setter uncalled, so the default stands.
        if (Get(root, name, null, problems) is not { } e) return;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) set(e.GetBoolean());
        else problems.Add($"{name} is not true or false");
    }

    private static void ReadSound(JsonElement sound, GameSettings s, List<string> problems)
    {
        void Volume(string name, Action<float> set)
        {
            if (!sound.TryGetProperty(name, out var e)) return;
            // The kind is tested first because TryGetSingle throws on an element that is not a
            // number.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f))
            {
                // Reported here, clamped by the property setter: 1.4 adds a problem and is stored
                // as 1.
                if (f is < 0f or > 1f) problems.Add($"sound.{name} {f} out of 0..1; clamped");
                set(f);
            }
            else problems.Add($"sound.{name} is not a number");
        }
        void Flag(string name, Action<bool> set)
        {
            if (!sound.TryGetProperty(name, out var e)) return;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) set(e.GetBoolean());
            else problems.Add($"sound.{name} is not true or false");
        }
        Volume("master", v => s.MasterVolume = v);
        Volume("music", v => s.MusicVolume = v);
        Volume("effects", v => s.EffectsVolume = v);
        Flag("mute", v => s.Muted = v);
        Flag("quiet_in_background", v => s.QuietInBackground = v);
    }

    // A field that is absent is silently the default (older files); one of the wrong kind is reported.
    private static JsonElement? Get(JsonElement root, string name, JsonValueKind? kind, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        // An explicit JSON null counts as present: it is reported here when a kind is expected,
        // otherwise it is returned for the caller to reject.
        if (kind is { } k && e.ValueKind != k)
        {
            problems.Add($"{name} has the wrong kind of value ({e.ValueKind}); default used");
            return null;
        }
        return e;
    }
}
