using System.Text;
using System.Text.Json;

namespace Korvas.Backend.Contracts;

/// <summary>Builds one JSON object as text; the client and the server write their messages with it.</summary>
public static class JsonText
{
    public static string Object(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }
}
