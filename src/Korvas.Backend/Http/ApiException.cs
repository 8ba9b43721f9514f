namespace Korvas.Backend.Http;

/// <summary>A refused request: the HTTP status and a reason the caller can read. Nothing was written.</summary>
public sealed class ApiException(int status, string code, string reason) : Exception(reason)
{
    public int Status { get; } = status;

    /// <summary>A short machine-readable word: "bad_request", "unauthorized", "forbidden", "not_found", ...</summary>
    public string Code { get; } = code;

    public static ApiException BadRequest(string reason) => new(400, "bad_request", reason);

    public static ApiException Unauthorized(string reason) => new(401, "unauthorized", reason);

    public static ApiException Forbidden(string reason) => new(403, "forbidden", reason);

    public static ApiException NotFound(string reason) => new(404, "not_found", reason);
}
