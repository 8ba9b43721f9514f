/*
 * Sends one player's requests with his token through TestBackend.SendAsync, on a shared HttpClient
 * that it does not dispose. SendAsync, CallAsync and UpdateAsync return the answer whatever its
 * status, while GetAsync and GoldAsync assert 200 and return parsed values.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvas.Backend;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Testing;

/// <summary>A signed-in player talking raw HTTP to the server, so tests see the protocol itself.</summary>
public sealed class TestPlayer(HttpClient http, string uid, string token)
{
    public string Uid { get; } = uid;

    public string Token { get; } = token;

    /// <summary>
    /// A null bearer falls back to the player's own token, so a call without any token has to go
    /// through TestBackend.SendAsync.
    /// </summary>
    public Task<ApiAnswer> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null) =>
        TestBackend.SendAsync(http, method, path, body, bearer ?? Token);

    /// <summary>
    /// Wraps the arguments in a data object: new { n = 2 } is sent as {"data":{"n":2}}.
    /// </summary>
    public Task<ApiAnswer> CallAsync(string function, object args) =>
        SendAsync(HttpMethod.Post, "v1/functions/" + function, JsonSerializer.Serialize(new { data = args }));

    public async Task<DocumentSnapshot> GetAsync(string path)
    {
        var a = await SendAsync(HttpMethod.Get, "v1/documents/" + path);
        Assert.Equal(200, a.Status);
        return DocumentSnapshot.Parse(a.Body);
    }

    public async Task<long> GoldAsync() => (await GetAsync($"users/{Uid}/private/gold")).Get("gold")!.AsInteger();

    public Task<ApiAnswer> UpdateAsync(string path, string field, FieldValue value)
    {
        using var ms = new MemoryStream();
        // Closing this block flushes the writer into ms; reading earlier could miss buffered
        // output.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("field", field);
            w.WritePropertyName("value");
            value.WriteTo(w);
            w.WriteEndObject();
        }
        return SendAsync(HttpMethod.Patch, "v1/documents/" + path, Encoding.UTF8.GetString(ms.ToArray()));
    }

    public AuthenticationHeaderValue Bearer => new("Bearer", Token);
}
