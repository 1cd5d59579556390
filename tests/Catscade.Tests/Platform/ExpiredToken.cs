using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Catscade.Tests.Platform;

/// <summary>
/// A copy of a real ID token that expired an hour ago, signed with the server's own key from its
/// data folder: the server knows its signature and refuses it only for its age.
/// </summary>
public static class ExpiredToken
{
    public static string From(string idToken, string serverDataDirectory)
    {
        var parts = idToken.Split('.');
        var payload = JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]))!.AsObject();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        payload["iat"] = now - 7200;
        payload["exp"] = now - 3600;
        var input = parts[0] + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        using var key = RSA.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(serverDataDirectory, "account-signing-key.pem")));
        var signature = key.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return input + "." + Base64Url.EncodeToString(signature);
    }
}
