namespace Korvas.Backend;

/// <summary>Where clients of one region find their session server. An empty host means "the host the client reached the backend on".</summary>
public sealed record SessionServerAddress(string Region, string Host, int Port)
{
    /// <summary>Reads "region=host:port" or "region=:port"; throws <see cref="ArgumentException"/> with a message for the operator.</summary>
    public static SessionServerAddress Parse(string text)
    {
        var eq = text.IndexOf('=');
        var colon = text.LastIndexOf(':');
        if (eq <= 0 || colon < eq || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"'{text}' is not region=host:port (for example eu=eu.example.com:5055)");
        var region = text[..eq].Trim().ToLowerInvariant();
        if (region.Length > 32 || !region.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"'{region}' is not a region code (letters, digits and '-')");
        var host = text[(eq + 1)..colon].Trim().Trim('[', ']');
        if (host.Length > 0 && Uri.CheckHostName(host) == UriHostNameType.Unknown)
            throw new ArgumentException($"'{host}' is not a host name or address");
        return new SessionServerAddress(region, host, port);
    }
}
