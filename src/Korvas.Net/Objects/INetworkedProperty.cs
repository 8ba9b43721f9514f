using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>The untyped face of a replicated property, used by the runner to send and apply values.</summary>
internal interface INetworkedProperty
{
    string Name { get; }
    int Index { get; }
    bool Dirty { get; set; }
    bool DiffersFromInitial { get; }
    void WriteValue(NetWriter w);

    /// <summary>Reads a value; on success stores it and returns whether it changed. Leaves the property alone on failure.</summary>
    bool TryApply(ref NetReader r, out bool changed);
    void NotifyChanged();
}
