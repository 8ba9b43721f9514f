namespace Korvas.Testing.Faults;

/// <summary>What a fault proxy does to the traffic it carries.</summary>
public enum Fault
{
    /// <summary>Passes everything through.</summary>
    None,
    /// <summary>Holds every call (or datagram) for the proxy's delay, then passes it.</summary>
    Delay,
    /// <summary>Takes the call and never answers (a black hole): only the caller's own time-out ends it.</summary>
    Drop,
    /// <summary>Passes the call, then breaks the connection part-way through the answer.</summary>
    Cut,
    /// <summary>Answers every HTTP call itself with 503 Service Unavailable (WebSockets: the upgrade is refused so).</summary>
    Fail5xx,
    /// <summary>The server is gone: connections are refused (TCP) or the port is closed (UDP).</summary>
    Stop,
}
