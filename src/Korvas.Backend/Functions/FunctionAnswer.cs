using System.Text.Json;

namespace Korvas.Backend.Functions;

/// <summary>
/// What a function answers: a map with "result" and, on a refusal, "code" (plus any extra keys),
/// or a bare text for "collectDailyGold".
/// </summary>
public sealed class FunctionAnswer
{
    private FunctionAnswer(bool result, int code, string? text, (string Key, string Value)[] extra)
    {
        Result = result;
        Code = code;
        Text = text;
        Extra = extra;
    }

    public bool Result { get; }

    public int Code { get; }

    public string? Text { get; }

    public IReadOnlyList<(string Key, string Value)> Extra { get; }

    /// <summary>Something the operator should read in the log once the call has committed; never sent to the caller.</summary>
    public string? OperatorNote { get; private init; }

    /// <summary>Whether the note is a warning (worth a look) rather than information.</summary>
    public bool NoteIsWarning { get; private init; }

    public FunctionAnswer WithNote(string note, bool warning = true) => new(Result, Code, Text, [.. Extra]) { OperatorNote = note, NoteIsWarning = warning };

    public static FunctionAnswer Ok(params (string Key, string Value)[] extra) => new(true, 0, null, extra);

    public static FunctionAnswer Refuse(int code) => new(false, code, null, []);

    public static FunctionAnswer OfText(string text) => new(true, 0, text, []);

    public void WriteData(Utf8JsonWriter w)
    {
        if (Text is not null)
        {
            w.WriteString("data", Text);
            return;
        }
        w.WriteStartObject("data");
        w.WriteBoolean("result", Result);
        if (!Result) w.WriteNumber("code", Code);
        foreach (var (k, v) in Extra) w.WriteString(k, v);
        w.WriteEndObject();
    }
}
