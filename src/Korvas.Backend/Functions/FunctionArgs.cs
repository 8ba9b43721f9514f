using System.Text.Json;
using Korvas.Backend.Http;

namespace Korvas.Backend.Functions;

/// <summary>
/// The named arguments of one call. "Require" readers refuse a missing or mistyped argument
/// with a 400 that names it; "Try" readers leave it to the function, for arguments whose
/// absence has its own reason code.
/// </summary>
public sealed class FunctionArgs(JsonElement data)
{
    private bool TryGet(string key, out JsonElement value) => data.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    public string RequireString(string key, int maxLength = 128) =>
        TryString(key, out var s, maxLength) ? s : throw ApiException.BadRequest($"argument '{key}' must be a text of at most {maxLength} characters");

    public int RequireInt32(string key) =>
        TryInt32(key, out var v) ? v : throw ApiException.BadRequest($"argument '{key}' must be a 32-bit integer");

    public double RequireDouble(string key) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)
            ? d : throw ApiException.BadRequest($"argument '{key}' must be a number");

    public bool RequireBool(string key) =>
        TryGet(key, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? e.GetBoolean() : throw ApiException.BadRequest($"argument '{key}' must be true or false");

    public bool TryString(string key, out string value, int maxLength = 128)
    {
        value = "";
        if (!TryGet(key, out var e) || e.ValueKind != JsonValueKind.String) return false;
        var s = e.GetString()!;
        if (s.Length > maxLength || s.Any(char.IsControl)) return false;
        value = s;
        return true;
    }

    public bool TryInt32(string key, out int value)
    {
        value = 0;
        return TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
