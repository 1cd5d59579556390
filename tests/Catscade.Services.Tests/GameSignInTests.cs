/*
 * Takes a game device through its whole sign-in over HTTP: it registers with a secret, trades its
 * id and secret for a game token, and presents that token to the account service's signInWithIdp
 * as a google.com credential. The private helpers at the end form this chain, Register to
 * GameToken to SignInWithIdp; the first two assert success themselves, so a test stops at the step
 * that broke. The tests share one server and its clock through the class fixture, so tests that
 * need a device register their own.
 */
using System.Net;
using System.Security.Cryptography;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>The desktop's game sign-in, through to a stable account of the account service.</summary>
public sealed class GameSignInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_device_signs_in_again_and_again_as_the_same_user()
    {
        var device = await Register("Nabi");

        var first = await SignInWithIdp(await GameToken(device));
        // A fresh game token is fetched for the second sign-in, so the equal localId below hangs
        // on the device and not on a reused token.
        var second = await SignInWithIdp(await GameToken(device));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("identitytoolkit#VerifyAssertionResponse", first.Json!["kind"]!.GetValue<string>());
        Assert.Equal("google.com", first.Json!["providerId"]!.GetValue<string>());
        Assert.True(first.Json!["isNewUser"]!.GetValue<bool>());
        Assert.False(second.Json!["isNewUser"]!.GetValue<bool>());
        Assert.Equal(first.Json!["localId"]!.GetValue<string>(), second.Json!["localId"]!.GetValue<string>());
        Assert.Equal("Nabi", second.Json!["displayName"]!.GetValue<string>());

        var idToken = second.Json!["idToken"]!.GetValue<string>();
        Assert.Equal("google.com", Jwt.Payload(idToken)["firebase"]!["sign_in_provider"]!.GetValue<string>());
        var uid = second.Json!["localId"]!.GetValue<string>();
        // Ends at the database: the account's ID token must allow a write under the user's own
        // uid, which shows that the sign-in yields a token usable beyond the account service.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("PlayerData/" + uid, idToken), "{\"PlayerUID\":\"" + uid + "\"}")).Status);
    }

    [Fact]
    public async Task Two_devices_are_two_users()
    {
        var one = await SignInWithIdp(await GameToken(await Register("One")));
        var two = await SignInWithIdp(await GameToken(await Register("Two")));
        Assert.NotEqual(one.Json!["localId"]!.GetValue<string>(), two.Json!["localId"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_game_token_is_signed_by_the_services_own_provider()
    {
        var token = await GameToken(await Register("Cat"));
        var claims = Jwt.Payload(token);
        Assert.Equal("RS256", Jwt.Header(token)["alg"]!.GetValue<string>());
        // An issuer of this form is the one Firebase ID tokens carry, so the game token must name
        // another to be told apart from an account token.
        Assert.NotEqual("https://securetoken.google.com/catscade", claims["iss"]!.GetValue<string>());
        // Both claims are in seconds, so a game token lives one hour; the expiry test below steps
        // just past that.
        Assert.Equal(3600, claims["exp"]!.GetValue<long>() - claims["iat"]!.GetValue<long>());
    }

    /// <summary>
    /// Each row is a request body and the error code it must get. The 40-character secret gets past
    /// the secret checks, so those rows can fail on the name alone: absent, three spaces, or 65
    /// characters long.
    /// </summary>
    public static TheoryData<string, string> RegistrationRefusals => new()
    {
        { "{\"displayName\":\"Cat\"}", "MISSING_DEVICE_SECRET" },
        { "{\"deviceSecret\":\"short\",\"displayName\":\"Cat\"}", "WEAK_DEVICE_SECRET" },
        { "{\"deviceSecret\":\"" + new string('s', 40) + "\"}", "INVALID_DISPLAY_NAME" },
        { "{\"deviceSecret\":\"" + new string('s', 40) + "\",\"displayName\":\"   \"}", "INVALID_DISPLAY_NAME" },
        { "{\"deviceSecret\":\"" + new string('s', 40) + "\",\"displayName\":\"" + new string('n', 65) + "\"}", "INVALID_DISPLAY_NAME" },
    };

    [Theory]
    [MemberData(nameof(RegistrationRefusals))]
    public async Task Registration_refuses_weak_secrets_and_bad_names(string body, string code)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        var answer = await Answer.From(await server.Http.PostAsync(server.Services.GameSignInUrl + "devices:register", content));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(code, answer.ErrorCode);
    }

    [Fact]
    public async Task A_wrong_secret_or_unknown_device_gets_no_token()
    {
        var device = await Register("Cat");
        var wrongSecret = await server.GameSignIn("signIn", new { deviceId = device.Id, deviceSecret = device.Secret + "x" });
        var unknown = await server.GameSignIn("signIn", new { deviceId = "no-such-device", deviceSecret = device.Secret });

        // Both cases must give the same code, so the answer does not tell a caller whether a
        // device id exists.
        Assert.Equal("INVALID_DEVICE_CREDENTIALS", wrongSecret.ErrorCode);
        Assert.Equal("INVALID_DEVICE_CREDENTIALS", unknown.ErrorCode);
    }

    [Fact]
    public async Task An_expired_game_token_or_an_account_token_is_not_a_google_credential()
    {
        var device = await Register("Cat");
        var gameToken = await GameToken(device);
        var accountToken = (await server.SignUp()).IdToken;

        // Checked before the clock moves, so the account token is refused for what it is and not
        // for its age.
        Assert.Equal("INVALID_IDP_RESPONSE", (await SignInWithIdp(accountToken)).ErrorCode);
        // 3601 seconds is one second past the token's 3600. The clock belongs to the shared server
        // and is not set back here.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal("INVALID_IDP_RESPONSE", (await SignInWithIdp(gameToken)).ErrorCode);
    }

    private async Task<(string Id, string Secret)> Register(string name)
    {
        // 32 random bytes become 64 hex characters, which is long enough to register and differs
        // from call to call.
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var answer = await server.GameSignIn("register", new { deviceSecret = secret, displayName = name });
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(name, answer.Json!["displayName"]!.GetValue<string>());
        return (answer.Json!["deviceId"]!.GetValue<string>(), secret);
    }

    private async Task<string> GameToken((string Id, string Secret) device)
    {
        var answer = await server.GameSignIn("signIn", new { deviceId = device.Id, deviceSecret = device.Secret });
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json!["idToken"]!.GetValue<string>();
    }

    /// <summary>
    /// postBody is a form-encoded string inside the JSON body, so the token is escaped to keep its
    /// characters from being read as form syntax. Nothing is asserted here, because callers also
    /// use it for sign-ins that must be refused.
    /// </summary>
    private Task<Answer> SignInWithIdp(string idToken) => server.Account("signInWithIdp", new
    {
        requestUri = "http://localhost",
        postBody = "id_token=" + Uri.EscapeDataString(idToken) + "&providerId=google.com",
        returnSecureToken = true,
        returnIdpCredential = true,
    });
}
