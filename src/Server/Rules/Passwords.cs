/*
 * Hash derives a salted key and packs everything Verify needs into one string, so the iteration
 * count can be changed later without breaking stored hashes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pelagrin.Server.Rules;

/// <summary>PBKDF2-SHA256 password hashes stored as "pbkdf2$iterations$salt$hash".</summary>
public static class Passwords
{
    public static string Hash(string password, int iterations)
    {
        // A fresh salt per call gives equal passwords different strings.
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 never contains the dollar sign, so a well-formed value splits into exactly four
        // parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        // Salt, iterations and output length come from the stored value, not from current
        // settings.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The comparison time does not reveal how many leading bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
