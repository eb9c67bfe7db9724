using System.Security.Cryptography;
using System.Text;

namespace BibleQuiz.Server.Security;

public sealed record TokenSettings(TimeSpan Lifetime);

/// <summary>Bearer tokens: 32 random bytes, base64url; the database holds the SHA-256 of each, never the token.</summary>
public static class Tokens
{
    public const int MaxLength = 64;

    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
