namespace Korvas.Engine.Platform;

/// <summary>Remembers the addresses it was asked to open (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
