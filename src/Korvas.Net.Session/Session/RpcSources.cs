namespace Korvas.Net;

/// <summary>Who may send a remote call.</summary>
public enum RpcSources : byte
{
    StateAuthority = 0,
    InputAuthority = 1,
    All = 2,
}
