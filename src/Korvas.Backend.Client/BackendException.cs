using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>
/// A call that failed as a whole: refused by the server (Status 4xx/5xx with its reason), or the
/// server could not be reached (Status 0).
/// </summary>
public sealed class BackendException(int status, string code, string reason, Exception? inner = null) : Exception(reason, inner)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public bool IsUnreachable => Status == 0;
}
