using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>A token store that forgets on exit; for tests and throw-away clients.</summary>
public sealed class MemoryTokenStore : ITokenStore
{
    private string? token;

    public string? Load() => token;

    public void Save(string token) => this.token = token;

    public void Clear() => token = null;
}
