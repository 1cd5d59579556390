using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;

namespace Catscade.Services.Accounts;

/// <summary>Salted PBKDF2-SHA256 password hashes, stored with their parameters so they can be raised later.</summary>
internal static class PasswordHasher
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    // Checked against when the address is unknown, so that the answer takes as long as for a known one.
    private static readonly Lazy<string> Decoy = new(() => Hash(SecretDecoy()));

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Base64Url.EncodeToString(salt), Base64Url.EncodeToString(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var iterations))
        {
            return false;
        }
        var expected = Base64Url.DecodeFromChars(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, Base64Url.DecodeFromChars(parts[2]), iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one check without any account to check against.</summary>
    public static void VerifyDecoy(string password) => Verify(password, Decoy.Value);

    private static string SecretDecoy() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
