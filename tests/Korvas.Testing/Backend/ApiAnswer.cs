using System.Text.Json;
using Korvas.Backend;

namespace Korvas.Testing;

/// <summary>An HTTP answer as tests look at it: the status and the JSON body (undefined when empty).</summary>
public sealed record ApiAnswer(int Status, JsonElement Body)
{
    public JsonElement Data => Body.GetProperty("data");

    public bool Result => Data.GetProperty("result").GetBoolean();

    public int Code => Data.TryGetProperty("code", out var c) ? c.GetInt32() : 0;

    public string Reason => Body.TryGetProperty("error", out var e) ? e.GetProperty("reason").GetString()! : "";
}
