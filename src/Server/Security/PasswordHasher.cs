using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BibleQuiz.Server.Security;

/// <summary>
/// Salted PBKDF2 with SHA-256. A stored hash reads <c>pbkdf2-sha256$ITERATIONS$SALT$HASH</c> (base64), so the cost
/// can be raised later and old hashes still check at the cost they were made with.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>The cost OWASP names for PBKDF2-SHA256 in 2023: about a quarter of a second here.</summary>
    public const int DefaultIterations = 600_000;
    const int SaltBytes = 16, HashBytes = 32;
    const string Scheme = "pbkdf2-sha256";

    public int Iterations { get; }
    readonly string dummy;

    public PasswordHasher(int iterations = DefaultIterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        Iterations = iterations;
        dummy = Hash("not a password of anyone");
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try { (salt, expected) = (Convert.FromBase64String(parts[2]), Convert.FromBase64String(parts[3])); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time a check would, for a name that has no account, so the answer's timing tells nothing.</summary>
    public void VerifyNothing(string password) => Verify(password, dummy);
}
