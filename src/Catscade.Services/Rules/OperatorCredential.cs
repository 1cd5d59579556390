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

    public bool Matches(string candidate) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), _secret);
}
