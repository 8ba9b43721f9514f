namespace Korvas.Net.Transport;

/// <summary>The text a client sends with its connection request: the protocol name and the application version.</summary>
public static class UdpConnectionKey
{
    public const string Prefix = "korvas/";
    public const int MaxLength = 64;

    public static string For(string appVersion) => Prefix + appVersion;

    /// <summary>The application version in a key, or null when the key is not ours.</summary>
    public static string? VersionOf(string? key) =>
        key is { Length: > 0 and <= MaxLength } && key.StartsWith(Prefix, StringComparison.Ordinal) && key.Length > Prefix.Length
            ? key[Prefix.Length..] : null;
}
