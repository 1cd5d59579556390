/*
 * Signs up users on one shared server and checks what their ID tokens contain and where the
 * database accepts them. The refusal tests first store a value with a good token, then try an
 * altered one made by Forge or the Jwt helpers, and finally read again with the good token to show
 * that data and access are unchanged. The server's clock is shared and one test moves it forward,
 * so a test signs up its own users rather than keep tokens from another.
 */
using System.Net;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>ID tokens: what they claim, and every kind of bad token the database must refuse.</summary>
public sealed class TokenTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task An_id_token_carries_the_claims_of_the_hosted_service()
    {
        var user = await server.SignUp();

        var header = Jwt.Header(user.IdToken);
        var claims = Jwt.Payload(user.IdToken);

        Assert.Equal("RS256", header["alg"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(header["kid"]?.GetValue<string>()));
        Assert.Equal("https://securetoken.google.com/catscade", claims["iss"]!.GetValue<string>());
        Assert.Equal("catscade", claims["aud"]!.GetValue<string>());
        Assert.Equal(user.Uid, claims["sub"]!.GetValue<string>());
        Assert.Equal(user.Uid, claims["user_id"]!.GetValue<string>());
        // Both claims are in seconds, so a token lives for one hour from its issue.
        Assert.Equal(3600, claims["exp"]!.GetValue<long>() - claims["iat"]!.GetValue<long>());
        Assert.True(claims["auth_time"]!.GetValue<long>() <= claims["iat"]!.GetValue<long>());
        Assert.Equal("password", claims["firebase"]!["sign_in_provider"]!.GetValue<string>());
        Assert.Equal(user.Email, claims["email"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_expired_token_is_refused_and_a_refreshed_one_works_again()
    {
        var user = await server.SignUp();
        var profile = "PlayerData/" + user.Uid;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db(profile, user.IdToken), "{\"PlayerCoin\":1}")).Status);

        // One second past the 3600 the token lives; the wait happens on the server's clock alone.
        server.Clock.Advance(TimeSpan.FromSeconds(3601));

        // This exact token was accepted by the PUT above, so the refusal also shows that an
        // earlier acceptance does not outlast the expiry.
        var expired = await server.Get(server.Db(profile, user.IdToken));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Equal("Auth token is expired", expired.DatabaseError);
        Assert.Equal("INVALID_ID_TOKEN", (await server.Account("lookup", new { idToken = user.IdToken })).ErrorCode);

        var refreshed = await server.Refresh(user.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal("3600", refreshed.Json!["expires_in"]!.GetValue<string>());
        Assert.Equal("Bearer", refreshed.Json!["token_type"]!.GetValue<string>());
        Assert.Equal(user.Uid, refreshed.Json!["user_id"]!.GetValue<string>());
        var fresh = refreshed.Json!["id_token"]!.GetValue<string>();
        // Both fields of the refresh answer hold the same token, and it reads the profile written
        // before the expiry.
        Assert.Equal(fresh, refreshed.Json!["access_token"]!.GetValue<string>());
        Assert.Equal("{\"PlayerCoin\":1}", (await server.Get(server.Db(profile, fresh))).Body);
    }

    /// <summary>
    /// Each name picks a case in Forge; garbage has no case of its own and takes the default.
    /// </summary>
    public static TheoryData<string> BadTokens => new() { "other-users-subject", "stranger-key", "game-issuer", "unsigned", "garbage", "truncated" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_refused_and_never_read_as_anyone(string kind)
    {
        var victim = await server.SignUp();
        var attacker = await server.SignUp();
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("PlayerData/" + victim.Uid, victim.IdToken), "{\"PlayerCoin\":10}")).Status);
        var token = await Forge(kind, victim, attacker);

        // Both requests go out before either is asserted, so the last read, with the owner's
        // token, covers the write too: 10 must not have become 0.
        var read = await server.Get(server.Db("PlayerData/" + victim.Uid, token));
        var write = await server.Put(server.Db("PlayerData/" + victim.Uid, token), "{\"PlayerCoin\":0}");

        Assert.Equal(HttpStatusCode.Unauthorized, read.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, write.Status);
        Assert.Equal("{\"PlayerCoin\":10}", (await server.Get(server.Db("PlayerData/" + victim.Uid, victim.IdToken))).Body);
    }

    public static TheoryData<string> Lookalikes => new() { "same-signature-other-subject", "one-character-more", "one-character-less" };

    /// <summary>A token already accepted is remembered by its exact text: nothing built from it is accepted with it.</summary>
    [Theory]
    [MemberData(nameof(Lookalikes))]
    public async Task A_token_accepted_before_does_not_vouch_for_a_lookalike(string kind)
    {
        var victim = await server.SignUp();
        var attacker = await server.SignUp();
        // This write makes the server accept the genuine token first; without it the lookalikes
        // would be compared with nothing remembered.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("PlayerData/" + attacker.Uid, attacker.IdToken), "{\"PlayerCoin\":1}")).Status);
        var claims = Jwt.Payload(attacker.IdToken);
        claims["sub"] = victim.Uid;
        // The changed subject goes into the first lookalike only; the other two keep the text and
        // add A at the end or drop the last character, inside the signature.
        var lookalike = kind switch
        {
            "same-signature-other-subject" => Jwt.WithPayload(attacker.IdToken, claims),
            "one-character-more" => attacker.IdToken + "A",
            _ => attacker.IdToken[..^1],
        };

        // The two paths catch different mistakes: the victim's profile would open if the changed
        // subject were believed, the token owner's own if the lookalike passed for the remembered
        // token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get(server.Db("PlayerData/" + victim.Uid, lookalike))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get(server.Db("PlayerData/" + attacker.Uid, lookalike))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Get(server.Db("PlayerData/" + attacker.Uid, attacker.IdToken))).Status);
    }

    [Fact]
    public async Task Without_a_token_only_public_documents_can_be_read()
    {
        var user = await server.SignUp();
        // Nothing was stored here by this test, and the answer is still a refusal rather than an
        // empty document.
        Assert.Equal("Permission denied", (await server.Get(server.Db("PlayerData/" + user.Uid))).DatabaseError);
        Assert.Equal(HttpStatusCode.OK, (await server.Get(server.Db("ShopInformation/PlayerSkin"))).Status);
    }

    /// <summary>
    /// The credential is read from the query string as sent: every spelling the framework's query
    /// parser accepted must name the same caller, and a repeated one stays refused.
    /// </summary>
    [Theory]
    [InlineData("?auth={token}", HttpStatusCode.OK, "{\"PlayerCoin\":3}")]
    [InlineData("?AUTH={token}", HttpStatusCode.OK, "{\"PlayerCoin\":3}")]
    [InlineData("?print=pretty&auth={token}&x=1", HttpStatusCode.OK, "{\"PlayerCoin\":3}")]
    [InlineData("?auth={escaped}", HttpStatusCode.OK, "{\"PlayerCoin\":3}")]
    [InlineData("?auth={token}&print=silent", HttpStatusCode.NoContent, "")]
    [InlineData("?auth={token}&PRINT=silent", HttpStatusCode.NoContent, "")]
    [InlineData("?auth={token}&print=silent&print=silent", HttpStatusCode.OK, "{\"PlayerCoin\":3}")]
    [InlineData("?auth={token}&auth={token}", HttpStatusCode.Unauthorized, null)]
    [InlineData("?auth", HttpStatusCode.Unauthorized, null)]
    [InlineData("?auth=", HttpStatusCode.Unauthorized, null)]
    [InlineData("?xauth={token}", HttpStatusCode.Unauthorized, null)]
    public async Task The_token_is_found_in_the_query_however_it_is_spelt(string query, HttpStatusCode status, string? body)
    {
        var user = await server.SignUp();
        var profile = "PlayerData/" + user.Uid;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db(profile, user.IdToken), "{\"PlayerCoin\":3}")).Status);
        // Every character of a token escaped as %XX: the framework decodes it.
        var escaped = string.Concat(user.IdToken.Select(c => "%" + ((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

        // The query is appended to an address built without a token, so the row alone decides how
        // it is passed; in the escaped form a dot becomes %2E and the letter e becomes %65.
        var answer = await server.Get(server.Db(profile) + query.Replace("{token}", user.IdToken, StringComparison.Ordinal).Replace("{escaped}", escaped, StringComparison.Ordinal));

        Assert.Equal(status, answer.Status);
        // Null means the body is not checked, while an empty string demands an empty body, as for
        // print=silent.
        if (body is not null)
        {
            Assert.Equal(body, answer.Body);
        }
    }

    /// <summary>
    /// Makes the token for one BadTokens name. The cases that edit claims start from the second
    /// user's genuine ones, so the subject is the part that lies.
    /// </summary>
    private async Task<string> Forge(string kind, SignedInUser victim, SignedInUser attacker)
    {
        var claims = Jwt.Payload(attacker.IdToken);
        switch (kind)
        {
            case "other-users-subject":
                claims["sub"] = victim.Uid;
                claims["user_id"] = victim.Uid;
                return Jwt.WithPayload(attacker.IdToken, claims);
            // With the genuine header, key id included, the signature is what must give the token
            // away.
            case "stranger-key":
                claims["sub"] = victim.Uid;
                return Jwt.SignWithStrangerKey(Jwt.Header(attacker.IdToken), claims);
            case "game-issuer":
                // Signed by this very server, but by its game sign-in service: a credential for
                // the account service, never a database token.
                var device = await server.GameSignIn("register", new { deviceSecret = new string('s', 40), displayName = "Cat" });
                // The device secret must repeat the one registered, and the device id comes from
                // the registration's answer.
                var signIn = await server.GameSignIn("signIn", new { deviceId = device.Json!["deviceId"]!.GetValue<string>(), deviceSecret = new string('s', 40) });
                return signIn.Json!["idToken"]!.GetValue<string>();
            case "unsigned":
                claims["sub"] = victim.Uid;
                return Jwt.Unsigned(claims);
            case "truncated":
                // Header and claims stay whole, since the last ten characters belong to the
                // signature.
                return attacker.IdToken[..^10];
            default:
                return "not-a-token";
        }
    }
}
