using System.Security.Cryptography;
using System.Text;

namespace Korvas.Backend.Auth;

/// <summary>
/// Sign-in tokens are 256 random bits; only their SHA-256 is stored, so a copy of the
/// database signs nobody in. A fast hash is enough for a secret of that strength.
/// </summary>
public static class TokenHasher
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A 20-character random id, for users and rating fights.</summary>
    public static string NewId() => new(RandomNumberGenerator.GetItems<char>(Alphabet, 20));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
