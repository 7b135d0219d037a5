/*
 * Turns a password into one self-describing text and later checks a password against such a text.
 * Hash stores the scheme, iteration count and salt beside the derived bytes; Verify reads them
 * back and repeats the derivation, so the two share only the text's layout.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Server.Identity;

/// <summary>Salted slow password hashes: PBKDF2 with SHA-256, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Applies to new hashes only: Verify uses the count in the stored text, so changing this keeps
    /// older hashes verifiable.
    /// </summary>
    public const int Iterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so Verify's split gives back exactly these four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> gives <paramref name="stored"/>; compared in constant time.</summary>
    public static bool Verify(string password, string? stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        var parts = stored?.Split('$');
        // A null text fails this pattern too. NumberStyles.None takes digits only, so "+5" or " 5"
        // is refused.
        if (parts is not [Scheme, var iterationText, var saltText, var hashText]
            || !int.TryParse(iterationText, NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 1)
            return false;
        // Malformed Base64 in the hash or the salt counts as a mismatch, not an error.
        try
        {
            var expected = Convert.FromBase64String(hashText);
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Convert.FromBase64String(saltText), iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
