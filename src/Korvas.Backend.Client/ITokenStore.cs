using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>Where the client keeps its sign-in token between runs, so a returning player stays the same user.</summary>
public interface ITokenStore
{
    string? Load();

    void Save(string token);

    void Clear();
}
