/*
 * Builds the JSON text of outgoing messages, each marked by its "op" field. Document and
 * Collection splice in JSON that is already serialized, while Error and Push pass their free text
 * through a JSON writer. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Live;

/// <summary>The server's WebSocket messages, built as text once per change and shared by every subscriber.</summary>
public static class LiveMessages
{
    /// <summary>
    /// The document goes in unescaped, so it must be one complete JSON value: id 7 with {} gives
    /// {"op":"document","id":7,"doc":{}}.
    /// </summary>
    public static string Document(long id, string docJson) => $"{{\"op\":\"document\",\"id\":{id},\"doc\":{docJson}}}";

    public static string Collection(long id, bool initial, IEnumerable<(DocumentChangeType Type, string DocJson)> changes)
    {
        var sb = new StringBuilder();
        sb.Append("{\"op\":\"collection\",\"id\":").Append(id).Append(",\"initial\":").Append(initial ? "true" : "false").Append(",\"changes\":[");
        // Commas go before every entry but the first, so no changes still gives a valid empty
        // array.
        var first = true;
        foreach (var (type, json) in changes)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"type\":\"").Append(TypeName(type)).Append("\",\"doc\":").Append(json).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Any value other than Added or Modified falls through to "removed", including one added to
    /// the enum later.
    /// </summary>
    public static string TypeName(DocumentChangeType t) => t switch
    {
        DocumentChangeType.Added => "added",
        DocumentChangeType.Modified => "modified",
        _ => "removed",
    };

    public static string Error(long id, int status, string reason) => JsonText.Object(w =>
    {
        w.WriteString("op", "error");
        w.WriteNumber("id", id);
        w.WriteNumber("status", status);
        w.WriteString("reason", reason);
    });

    public static string Push(long id, string title, string body, DateTimeOffset time) => JsonText.Object(w =>
    {
        w.WriteString("op", "push");
        w.WriteNumber("id", id);
        w.WriteString("title", title);
        w.WriteString("body", body);
        // Converting to UTC first makes the text end in Z: 12:00 at +02:00 is written as 10:00.
        w.WriteString("time", time.UtcDateTime.ToString("O"));
    });

    public static string Pong() => "{\"op\":\"pong\"}";
}
