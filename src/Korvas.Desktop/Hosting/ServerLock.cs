using System.Globalization;
using System.Text.Json;

namespace Korvas.Desktop.Hosting;

/// <summary>What the hosting game writes about its embedded servers: its process, the backend's address and the session server's UDP port.</summary>
public sealed record ServerLock(int ProcessId, Uri BackendAddress, int SessionPort, DateTimeOffset Started)
{
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("pid", ProcessId);
            w.WriteString("backend", BackendAddress.ToString());
            w.WriteNumber("sessionPort", SessionPort);
            w.WriteString("started", Started.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a lock file's text. Only a loopback backend is taken: the file is writable by anything
    /// running as the user, and must not send the player's token to another machine.
    /// </summary>
    public static ServerLock? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
            if (!root.TryGetProperty("pid", out var pid) || pid.ValueKind != JsonValueKind.Number || !pid.TryGetInt32(out int id) || id <= 0)
                return Fail("\"pid\" is missing or not a process id", out problem);
            if (!root.TryGetProperty("backend", out var backend) || backend.ValueKind != JsonValueKind.String
                || !Uri.TryCreate(backend.GetString(), UriKind.Absolute, out var address) || address.Scheme != "http")
                return Fail("\"backend\" is missing or not an http address", out problem);
            if (!address.IsLoopback) return Fail($"\"backend\" {address} is not on this machine", out problem);
            if (!root.TryGetProperty("sessionPort", out var port) || port.ValueKind != JsonValueKind.Number || !port.TryGetInt32(out int p) || p is < 1 or > 65535)
                return Fail("\"sessionPort\" is missing or not a port", out problem);
            var started = root.TryGetProperty("started", out var s) && s.ValueKind == JsonValueKind.String && s.TryGetDateTimeOffset(out var t) ? t : DateTimeOffset.MinValue;
            return new ServerLock(id, address, p, started);
        }
        catch (JsonException e)
        {
            return Fail("not JSON: " + e.Message, out problem);
        }
    }

    private static ServerLock? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
