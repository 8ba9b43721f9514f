/*
 * Turns one or two JSON files into a filled bank. Load hands each path to ReadFile, which parses
 * the file and passes its root to ReadSounds or ReadMusic. These check each entry, have Synth or
 * MusicComposer make the audio, and add the result to the bank. The methods share the caller's
 * problem list and only append to it, so an entry can be left out or adjusted while loading goes
 * on.
 */
using System.Text.Json;

namespace Korvas.Engine.Audio;

/// <summary>
/// Builds a bank from the game's sound and music descriptions (JSON). Every sound is synthesised
/// here, at load; nothing is read from recordings. A field of the wrong kind or out of range is
/// reported and its default used; a sound that cannot be made is left out and reported, so a
/// mistake in the file costs that one sound, never the game.
/// </summary>
public static class SoundBankLoader
{
    /// <summary>
    /// Matched by exact case; a layer whose kind is not listed here is dropped before it reaches
    /// Synth.
    /// </summary>
    private static readonly HashSet<string> Kinds = ["noise", "metal", "drum", "tone", "voice", "click"];

    /// <summary>
    /// Both strings are file paths, not JSON text. Each file fails on its own: if the sounds cannot
    /// be read, the music is still loaded. A null music path skips the music without a report.
    /// </summary>
    public static SoundBank Load(string soundsJson, string? musicJson, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var bank = new SoundBank();
        ReadFile(soundsJson, problems, root => ReadSounds(root, bank, problems));
        if (musicJson is not null) ReadFile(musicJson, problems, root => ReadMusic(root, bank, problems));
        return bank;
    }

    private static void ReadFile(string path, List<string> problems, Action<JsonElement> read)
    {
        try
        {
            // The whole file is parsed before read runs, so a syntax error near its end still
            // keeps all its entries out of the bank. The document is disposed once read returns,
            // so read must not keep any JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problems.Add($"{Path.GetFileName(path)}: not an object");
            else read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{Path.GetFileName(path)}: {e.Message}");
        }
    }

    private static void ReadSounds(JsonElement root, SoundBank bank, List<string> problems)
    {
        if (!root.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
        {
            problems.Add("sounds: no \"sounds\" object");
            return;
        }
        foreach (var p in sounds.EnumerateObject())
        {
            string name = p.Name;
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("layers", out var layersJson) || layersJson.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"sound '{name}': needs an object with \"layers\"");
                continue;
            }
            // A bad layer costs only itself: of three layers with one unknown kind, the other two
            // still make the sound.
            var layers = new List<SoundLayer>();
            foreach (var l in layersJson.EnumerateArray())
                if (ReadLayer(name, l, problems) is { } layer) layers.Add(layer);
            if (layers.Count == 0)
            {
                problems.Add($"sound '{name}': no usable layer; left out");
                continue;
            }
            // The cast drops the fraction after clamping, so 2.9 gives 2 variants.
            int variants = (int)Number(e, "variants", 3, 1, 8, name, problems);
            // The seed depends on the name alone, so moving a sound within the file keeps it the
            // same, while renaming it changes the seed. Variants 0, 1 and 2 use seed, seed + 7919
            // and seed + 15838.
            int seed = StableHash(name);
            var clips = new List<SoundClip>();
            for (int i = 0; i < variants; i++) clips.Add(Synth.Render(layers, seed + 7919 * i));
            // The fallbacks repeat SoundCue's own defaults and override them for loaded sounds, so
            // change both together. Only a literal false turns placement off; anything else leaves
            // it on, unreported.
            var cue = new SoundCue(name, clips)
            {
                Gain = Number(e, "gain", 0.5f, 0f, 1f, name, problems),
                PitchSpread = Number(e, "pitch", 1f, 0f, 12f, name, problems),
                Jitter = Number(e, "jitter", 0f, 0f, 1f, name, problems),
                MaxVoices = (int)Number(e, "voices", 4, 1, SoftwareMixer.MaxVoices, name, problems),
                MergeSeconds = Number(e, "merge", 0.1f, 0f, 2f, name, problems),
                ReferenceDistance = Number(e, "distance", 25f, 1f, 1000f, name, problems),
                MaxSwell = Number(e, "swell", 2.5f, 1f, 10f, name, problems),
                Placed = !(e.TryGetProperty("placed", out var placed) && placed.ValueKind == JsonValueKind.False),
            };
            // JSON may hold the same key twice. The bank throws for the second, which is reported
            // here, and the first stays.
            try { bank.Add(cue); }
            catch (ArgumentException x) { problems.Add(x.Message); }
        }
    }

    private static SoundLayer? ReadLayer(string sound, JsonElement l, List<string> problems)
    {
        if (l.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"sound '{sound}': a layer is not an object");
            return null;
        }
        string kind = l.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
        if (!Kinds.Contains(kind))
        {
            problems.Add($"sound '{sound}': unknown layer kind '{kind}'");
            return null;
        }
        // Bad notes are reported and skipped without leaving a rest: 0, "x", 7 becomes 0, 7. Notes
        // may reach 48 semitones, four octaves, either way. A "notes" field that is not an array
        // counts as absent.
        var notes = new List<float>();
        if (l.TryGetProperty("notes", out var n) && n.ValueKind == JsonValueKind.Array)
            foreach (var x in n.EnumerateArray())
                if (x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float semis) && float.IsFinite(semis) && MathF.Abs(semis) <= 48) notes.Add(semis);
                else problems.Add($"sound '{sound}': a note is not a number of semitones");
        // As with cues, these fallbacks match the defaults in SoundLayer and need to stay in step
        // with them.
        return new SoundLayer
        {
            Kind = kind,
            Seconds = Number(l, "seconds", 0.3f, 0.005f, 10f, sound, problems),
            Delay = Number(l, "delay", 0f, 0f, 10f, sound, problems),
            Gain = Number(l, "gain", 1f, 0f, 4f, sound, problems),
            Frequency = Number(l, "freq", 440f, 10f, 20000f, sound, problems),
            FrequencyEnd = Number(l, "freq_end", 0f, 0f, 20000f, sound, problems),
            Low = Number(l, "low", 0f, 0f, 20000f, sound, problems),
            High = Number(l, "high", 0f, 0f, 20000f, sound, problems),
            Ratio = Number(l, "ratio", 1.41f, 0.1f, 20f, sound, problems),
            Index = Number(l, "index", 2f, 0f, 50f, sound, problems),
            Attack = Number(l, "attack", 0.002f, 0f, 5f, sound, problems),
            Decay = Number(l, "decay", 0.1f, 0f, 10f, sound, problems),
            Wave = l.TryGetProperty("wave", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString()! : "saw",
            Vibrato = Number(l, "vibrato", 0f, 0f, 0.2f, sound, problems),
            Notes = notes,
            NoteSeconds = Number(l, "note_seconds", 0.25f, 0.01f, 5f, sound, problems),
            Hits = (int)Number(l, "hits", 1, 1, 64, sound, problems),
            Spread = Number(l, "spread", 0f, 0f, 10f, sound, problems),
            Wobble = Number(l, "wobble", 0.04f, 0f, 0.5f, sound, problems),
        };
    }

    private static void ReadMusic(JsonElement root, SoundBank bank, List<string> problems)
    {
        if (!root.TryGetProperty("music", out var music) || music.ValueKind != JsonValueKind.Object)
        {
            problems.Add("music: no \"music\" object");
            return;
        }
        foreach (var p in music.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object) { problems.Add($"music '{p.Name}': not an object"); continue; }
            string styleText = e.TryGetProperty("style", out var st) && st.ValueKind == JsonValueKind.String ? st.GetString()! : "";
            // Style has no default, unlike the numeric fields: a missing or unknown one leaves the
            // piece out.
            MusicStyle? style = styleText switch { "menu" => MusicStyle.Menu, "battle" => MusicStyle.Battle, _ => null };
            if (style is null) { problems.Add($"music '{p.Name}': style must be \"menu\" or \"battle\""); continue; }
            var piece = MusicComposer.Compose(p.Name, style.Value,
                Number(e, "bpm", 90f, 30f, 240f, p.Name, problems),
                (int)Number(e, "root", 50, 24, 84, p.Name, problems),
                (int)Number(e, "bars", 8, 1, 64, p.Name, problems),
                (int)Number(e, "seed", 1, 0, int.MaxValue, p.Name, problems),
                Number(e, "gain", 0.4f, 0f, 1f, p.Name, problems));
            try { bank.Add(piece); }
            catch (ArgumentException x) { problems.Add(x.Message); }
        }
    }

    /// <summary>
    /// A missing field gives the fallback silently, and a wrong kind gives it with a report. A
    /// number out of range is reported and moved to the nearest limit, not to the fallback: a
    /// sound's gain of 1.5 becomes 1, while "loud" becomes 0.5. The fallback itself is not checked
    /// against the limits.
    /// </summary>
    private static float Number(JsonElement e, string field, float fallback, float min, float max, string owner, List<string> problems)
    {
        if (!e.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            problems.Add($"'{owner}': {field} is not a number; {fallback} used");
            return fallback;
        }
        if (d < min || d > max) problems.Add($"'{owner}': {field} {d} outside {min}..{max}; clamped");
        return (float)Math.Clamp(d, min, max);
    }

    // Not string.GetHashCode: that changes from run to run, and a sound must stay the same.
    private static int StableHash(string s)
    {
        // The multiplication is meant to wrap; unchecked keeps that so even in a build that checks
        // overflow, and lets the starting constant, too big for an int, be cast.
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            // Clearing the sign bit keeps the seed between 0 and int.MaxValue.
            return h & 0x7FFFFFFF;
        }
    }
}
