namespace Korvas.Net;

/// <summary>What a runner dropped or sent; hostile or broken input is counted here, never thrown.</summary>
public sealed class NetCounters
{
    public long BytesSent { get; internal set; }
    public long BytesReceived { get; internal set; }
    public long MalformedMessages { get; internal set; }
    public long UnknownObjects { get; internal set; }
    public long UnknownTemplates { get; internal set; }
    public long RefusedRpcs { get; internal set; }
    public long RpcsRefusedLocally { get; internal set; }
    public long TransformBatchesSent { get; internal set; }
    public long TransformBatchesReceived { get; internal set; }
    public long StaleTransformBatches { get; internal set; }

    /// <summary>Times the link was lost under a running fight and taken up again (or tried).</summary>
    public long Reconnects { get; internal set; }

    /// <summary>
    /// Prints a selection: unknown templates, locally refused calls and the batch counts have to be
    /// read from their properties.
    /// </summary>
    public override string ToString() =>
        $"sent {BytesSent} B, received {BytesReceived} B, malformed {MalformedMessages}, unknown objects {UnknownObjects}, refused calls {RefusedRpcs}";
}
