using System.Security.Cryptography;
using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.Rules;

/// <summary>
/// The operator's secret, made on first start into the store of secrets (owner-only). Whoever holds it
/// may read and write the whole tree, as with a database secret; it is never logged.
/// </summary>
internal sealed class OperatorCredential
{
    private readonly byte[] _secret;

    private OperatorCredential(string secret)
    {
        _secret = Encoding.UTF8.GetBytes(secret);
    }

    public static OperatorCredential Load(ISecrets secrets) => new(Read(secrets));

    /// <summary>The credential's text, made on first start.</summary>
    public static string Read(ISecrets secrets) =>
        secrets.ReadOrCreate(DataFolder.OperatorCredentialName, () => SecretFile.RandomToken(32)).Trim();

    /// <summary>Compared in fixed time; a candidate of another length is refused without a copy.</summary>
    public bool Matches(ReadOnlySpan<char> candidate)
    {
        if (Encoding.UTF8.GetByteCount(candidate) != _secret.Length)
        {
            return false;
        }
        var bytes = _secret.Length <= 256 ? stackalloc byte[_secret.Length] : new byte[_secret.Length];
        Encoding.UTF8.GetBytes(candidate, bytes);
        return CryptographicOperations.FixedTimeEquals(bytes, _secret);
    }
}
