namespace Korvas.Net;

/// <summary>Who runs a remote call. All includes the sender; Proxies is everyone but the state authority; Player is one given player.</summary>
public enum RpcTargets : byte
{
    StateAuthority = 0,
    InputAuthority = 1,
    All = 2,
    Proxies = 3,
    Player = 4,
}
