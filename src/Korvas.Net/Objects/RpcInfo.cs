namespace Korvas.Net;

/// <summary>Who sent a remote call: filled in by the server (or by this peer for a local call), never taken from the sender.</summary>
public readonly record struct RpcInfo(PlayerRef Source, int Tick, bool IsInvokeLocal);
