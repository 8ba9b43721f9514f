namespace Korvas.Desktop.Cli;

/// <summary>A host name or address and a port, as given on the command line.</summary>
public sealed record DnsEndPointText(string Host, int Port)
{
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
