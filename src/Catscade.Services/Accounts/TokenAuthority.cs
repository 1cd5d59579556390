/*
 * Signs claims into three-part RS256 tokens and checks tokens that come back, with one RSA key per
 * instance. Load reads or creates the stored key and builds the instance around it. Verify looks
 * first in a cache of accepted tokens, where only expiry is tested again, and on a miss runs the
 * full check: header, signature, then claims. Refusals come back as a TokenCheck with a reason.
 * The key is shared, so signing and signature checks take turns under a lock.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>
/// Issues and checks RS256 JWTs with one key, one issuer and one audience. The key is made on
/// first start and kept in the data folder; it is never part of the code.
/// </summary>
internal sealed class TokenAuthority : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    // Tolerates a small difference between clocks for "issued at", never for expiry.
    private static readonly TimeSpan IssuedAtSkew = TimeSpan.FromMinutes(1);
    private const int CacheLimit = 10_000;

    private readonly RSA _key;
    private readonly TimeProvider _clock;
    private readonly Lock _keyLock = new();
    /// <summary>
    /// Holds accepted tokens only, keyed by their full text. The ordinal comparer matters twice:
    /// tokens are case-sensitive, and it supports the lookup by span in Known.
    /// </summary>
    private readonly ConcurrentDictionary<string, VerifiedToken> _verified = new(StringComparer.Ordinal);

    private TokenAuthority(RSA key, string issuer, string audience, TimeProvider clock)
    {
        _key = key;
        _clock = clock;
        Issuer = issuer;
        Audience = audience;
        // The id is derived from the public key, so it stays the same across restarts with the
        // same stored key. Fifteen bytes encode to exactly 20 Base64Url characters.
        KeyId = Base64Url.EncodeToString(SHA256.HashData(key.ExportSubjectPublicKeyInfo()).AsSpan(0, 15));
    }

    public string Issuer { get; }

    public string Audience { get; }

    public string KeyId { get; }

    public static TokenAuthority Load(ISecrets secrets, string keyName, string issuer, string audience, TimeProvider clock)
    {
        var pem = secrets.ReadOrCreate(keyName, () =>
        {
            using var fresh = RSA.Create(2048);
            return fresh.ExportPkcs8PrivateKeyPem();
        });
        var key = RSA.Create();
        key.ImportFromPem(pem);
        return new TokenAuthority(key, issuer, audience, clock);
    }

    /// <summary>Signs the claims, adding iss, aud, iat and exp (one hour later).</summary>
    public string Issue(JsonObject claims)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        // These four overwrite any values of the same name in the caller's object, which is
        // changed in place. At 1,700,000,000 seconds, exp becomes 1,700,003,600. The caller must
        // supply sub itself, 1 to 128 characters long, or CheckClaims refuses the token.
        claims["iss"] = Issuer;
        claims["aud"] = Audience;
        claims["iat"] = now;
        claims["exp"] = now + (long)Lifetime.TotalSeconds;
        var header = new JsonObject { ["alg"] = "RS256", ["kid"] = KeyId, ["typ"] = "JWT" };
        var signingInput = Encode(header) + "." + Encode(claims);
        byte[] signature;
        lock (_keyLock)
        {
            signature = _key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        return signingInput + "." + Base64Url.EncodeToString(signature);
    }

    public TokenCheck Verify(string token) => Known(token) ?? VerifyAndKeep(token);

    /// <summary>A token seen before is found without a string of it: the database's callers send theirs with every request.</summary>
    public TokenCheck Verify(ReadOnlySpan<char> token) => Known(token) ?? VerifyAndKeep(token.ToString());

    /// <summary>
    /// Null means not cached, which sends Verify on to the full check. A hit tests only expiry,
    /// because signature, issuer and audience cannot change for the same text; an expired entry
    /// stays until the cache is emptied and keeps answering as expired.
    /// </summary>
    private TokenCheck? Known(ReadOnlySpan<char> token) =>
        !_verified.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(token, out var known) ? null
            : known.Expires > _clock.GetUtcNow() ? TokenCheck.Valid(known) : TokenCheck.HasExpired();

    private TokenCheck VerifyAndKeep(string token)
    {
        var check = VerifyUncached(token);
        if (check.Token is not null)
        {
            if (_verified.Count >= CacheLimit)
            {
                _verified.Clear();
            }
            _verified[token] = check.Token;
        }
        return check;
    }

    /// <summary>The public key as a JSON Web Key, for anyone who checks these tokens elsewhere.</summary>
    public JsonObject PublicJwk()
    {
        var parameters = _key.ExportParameters(includePrivateParameters: false);
        return new JsonObject
        {
            ["kty"] = "RSA",
            ["alg"] = "RS256",
            ["use"] = "sig",
            ["kid"] = KeyId,
            ["n"] = Base64Url.EncodeToString(parameters.Modulus),
            ["e"] = Base64Url.EncodeToString(parameters.Exponent),
        };
    }

    private TokenCheck VerifyUncached(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            return TokenCheck.Invalid("not a JWT");
        }
        try
        {
            using var header = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[0]));
            // A token naming another algorithm or key is refused before any signature work, so the
            // token does not get to choose how it is checked.
            if (!HasString(header.RootElement, "alg", "RS256") || !HasString(header.RootElement, "kid", KeyId))
            {
                return TokenCheck.Invalid("unknown algorithm or key");
            }
            if (!SignatureMatches(parts))
            {
                return TokenCheck.Invalid("bad signature");
            }
            // The payload is parsed only once the signature has matched. Clone gives the claims
            // storage of their own, since they outlive this document, which is disposed on return.
            using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            return CheckClaims(payload.RootElement.Clone());
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or CryptographicException)
        {
            // Bad Base64Url, bad JSON and JSON of the wrong kind land here, such as a header that
            // is an array, on which TryGetProperty throws InvalidOperationException.
            return TokenCheck.Invalid("malformed");
        }
    }

    private bool SignatureMatches(string[] parts)
    {
        var signature = Base64Url.DecodeFromChars(parts[2]);
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        lock (_keyLock)
        {
            return _key.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
    }

    private TokenCheck CheckClaims(JsonElement claims)
    {
        if (claims.ValueKind != JsonValueKind.Object || !HasString(claims, "iss", Issuer) || !HasString(claims, "aud", Audience))
        {
            return TokenCheck.Invalid("wrong issuer or audience");
        }
        if (!claims.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String
            || sub.GetString() is not { Length: > 0 and <= 128 } subject)
        {
            return TokenCheck.Invalid("no subject");
        }
        if (!TryGetSeconds(claims, "exp", out var exp) || !TryGetSeconds(claims, "iat", out var iat))
        {
            return TokenCheck.Invalid("no times");
        }
        var now = _clock.GetUtcNow();
        // With the clock at 12:00:00, an iat of 12:01:00 passes and 12:01:01 is refused. Expiry
        // gets no such margin: a token whose exp equals now has expired.
        if (iat > now + IssuedAtSkew)
        {
            return TokenCheck.Invalid("issued in the future");
        }
        return exp > now ? TokenCheck.Valid(new VerifiedToken(subject, exp, claims)) : TokenCheck.HasExpired();
    }

    private static bool HasString(JsonElement element, string name, string expected) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && string.Equals(value.GetString(), expected, StringComparison.Ordinal);

    private static bool TryGetSeconds(JsonElement element, string name, out DateTimeOffset time)
    {
        time = default;
        // The upper bound is the last second FromUnixTimeSeconds accepts; beyond it that call
        // throws ArgumentOutOfRangeException, which VerifyUncached does not catch. A fraction such
        // as 1.5 gives false here, while a text value makes TryGetInt64 throw and ends as
        // malformed.
        if (!element.TryGetProperty(name, out var value) || !value.TryGetInt64(out var seconds)
            || seconds < 0 || seconds > 253_402_300_799)
        {
            return false;
        }
        time = DateTimeOffset.FromUnixTimeSeconds(seconds);
        return true;
    }

    private static string Encode(JsonObject json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json.ToJsonString()));

    public void Dispose() => _key.Dispose();
}
