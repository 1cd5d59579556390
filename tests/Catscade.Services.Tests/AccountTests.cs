/*
 * Checks the account service's answers over HTTP: status, error code, message and member names.
 * Two tables drive the refusals, one for JSON account operations and one for the form-encoded
 * token endpoint. The other tests follow an account from sign-up through sign-in to lookup, and
 * read the stored password hashes through the server's data folder. The server is shared by the
 * class, so the tests that create accounts use different addresses, and the one the refusal table
 * counts as taken is registered before each case.
 */
using System.Net;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>The account service's answers and error codes, member names and casing included.</summary>
public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Taken = "taken@example.org";

    public static TheoryData<string, string, string> Refusals => new()
    {
        // operation, request body, error code
        { "signUp", "{\"password\":\"secret1\"}", "MISSING_EMAIL" },
        { "signUp", "{\"email\":\"new@example.org\"}", "MISSING_PASSWORD" },
        { "signUp", "{\"email\":\"\",\"password\":\"secret1\"}", "INVALID_EMAIL" },
        { "signUp", "{\"email\":\"no-at-sign\",\"password\":\"secret1\"}", "INVALID_EMAIL" },
        { "signUp", "{\"email\":\"a@b@c\",\"password\":\"secret1\"}", "INVALID_EMAIL" },
        { "signUp", "{\"email\":\"short@example.org\",\"password\":\"12345\"}", "WEAK_PASSWORD" },
        { "signUp", "{\"email\":\"" + Taken + "\",\"password\":\"another1\"}", "EMAIL_EXISTS" },
        { "signUp", "{\"email\":\"TAKEN@Example.org\",\"password\":\"another1\"}", "EMAIL_EXISTS" },
        { "signUp", "{}", "ADMIN_ONLY_OPERATION" },
        { "signInWithPassword", "{\"password\":\"secret1\"}", "MISSING_EMAIL" },
        { "signInWithPassword", "{\"email\":\"" + Taken + "\"}", "MISSING_PASSWORD" },
        { "signInWithPassword", "{\"email\":\"bad\",\"password\":\"secret1\"}", "INVALID_EMAIL" },
        { "signInWithPassword", "{\"email\":\"" + Taken + "\",\"password\":\"wrong-password\"}", "INVALID_LOGIN_CREDENTIALS" },
        { "signInWithPassword", "{\"email\":\"nobody@example.org\",\"password\":\"secret-password\"}", "INVALID_LOGIN_CREDENTIALS" },
        { "lookup", "{}", "MISSING_ID_TOKEN" },
        { "lookup", "{\"idToken\":\"x.y.z\"}", "INVALID_ID_TOKEN" },
        { "signInWithIdp", "{\"postBody\":\"id_token=x&providerId=google.com\"}", "MISSING_REQUEST_URI" },
        { "signInWithIdp", "{\"requestUri\":\"http://localhost\",\"postBody\":\"id_token=x\"}", "INVALID_CREDENTIAL_OR_PROVIDER_ID" },
        { "signInWithIdp", "{\"requestUri\":\"http://localhost\",\"postBody\":\"id_token=x&providerId=google.com\"}", "INVALID_IDP_RESPONSE" },
        { "signInWithIdp", "{\"requestUri\":\"http://localhost\",\"postBody\":\"providerId=google.com\"}", "INVALID_IDP_RESPONSE" },
        { "signInWithIdp", "{\"requestUri\":\"http://localhost\",\"postBody\":\"id_token=x&providerId=facebook.com\"}", "OPERATION_NOT_ALLOWED" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_use_the_hosted_error_body_and_code(string operation, string body, string code)
    {
        // Runs before every row because rows may run alone or in any order. Only the first call
        // creates the account; later ones are refused and their answer is ignored.
        await EnsureTakenAccount();

        var answer = await PostRaw("identitytoolkit.googleapis.com/v1/accounts:" + operation, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        var error = answer.Json!["error"]!;
        Assert.Equal(400, error["code"]!.GetValue<int>());
        // Compares the bare code, not the message: for a weak password the message goes on after
        // the code with " : " and a detail, which the next test checks.
        Assert.Equal(code, answer.ErrorCode);
        // The message appears twice in the body, at the top and in the first entry of the errors
        // list, and the two must agree.
        Assert.Equal(error["message"]!.GetValue<string>(), error["errors"]![0]!["message"]!.GetValue<string>());
        Assert.Equal("global", error["errors"]![0]!["domain"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_weak_password_message_carries_the_hosted_detail()
    {
        var answer = await server.Account("signUp", new { email = "weak@example.org", password = "abc" });
        Assert.Equal("WEAK_PASSWORD : Password should be at least 6 characters", answer.Json!["error"]!["message"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row gets one check further than the row before: no grant type, a wrong one, the right
    /// one without a token, then a token the server does not know.
    /// </summary>
    public static TheoryData<string, string> TokenRefusals => new()
    {
        { "", "MISSING_GRANT_TYPE" },
        { "grant_type=password&refresh_token=x", "INVALID_GRANT_TYPE" },
        { "grant_type=refresh_token", "MISSING_REFRESH_TOKEN" },
        { "grant_type=refresh_token&refresh_token=unknown", "INVALID_REFRESH_TOKEN" },
    };

    [Theory]
    [MemberData(nameof(TokenRefusals))]
    public async Task The_token_endpoint_refuses_bad_forms(string form, string code)
    {
        // The form is sent as raw text, so the first row really posts an empty form.
        using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        var answer = await Answer.From(await server.Http.PostAsync(server.Services.AccountServiceUrl + "securetoken.googleapis.com/v1/token", content));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(code, answer.ErrorCode);
    }

    [Fact]
    public async Task Sign_up_then_sign_in_answer_with_the_same_user_and_the_hosted_members()
    {
        // Signs up with mixed case and signs in with lower case. The same localId and the
        // lower-case address in the answer show that the case of an address does not matter.
        var up = await server.Account("signUp", new { email = "Round.Trip@Example.org", password = "secret-password", returnSecureToken = true });
        var signIn = await server.Account("signInWithPassword", new { email = "round.trip@example.org", password = "secret-password", returnSecureToken = true });

        Assert.Equal("identitytoolkit#SignupNewUserResponse", up.Json!["kind"]!.GetValue<string>());
        Assert.Equal("identitytoolkit#VerifyPasswordResponse", signIn.Json!["kind"]!.GetValue<string>());
        Assert.Equal(up.Json!["localId"]!.GetValue<string>(), signIn.Json!["localId"]!.GetValue<string>());
        Assert.Equal("round.trip@example.org", signIn.Json!["email"]!.GetValue<string>());
        Assert.True(signIn.Json!["registered"]!.GetValue<bool>());
        foreach (var answer in new[] { up, signIn })
        {
            // The lifetime must be a JSON string; GetValue<string> throws if the server sends the
            // number 3600.
            Assert.Equal("3600", answer.Json!["expiresIn"]!.GetValue<string>());
            Assert.NotNull(answer.Json!["idToken"]);
            Assert.NotNull(answer.Json!["refreshToken"]);
        }

        var lookup = await server.Account("lookup", new { idToken = signIn.Json!["idToken"]!.GetValue<string>() });
        var user = lookup.Json!["users"]![0]!;
        Assert.Equal(up.Json!["localId"]!.GetValue<string>(), user["localId"]!.GetValue<string>());
        // A fixed text and not the stored hash, which contains "$" separators and differs between
        // accounts with the same password.
        Assert.Equal("UkVEQUNURUQ=", user["passwordHash"]!.GetValue<string>());
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_slow_salted_hashes()
    {
        await server.Account("signUp", new { email = "stored@example.org", password = "plain-text-secret" });
        // Same password as the first account, so that the two hashes can only differ through the
        // salt.
        await server.Account("signUp", new { email = "stored2@example.org", password = "plain-text-secret" });

        await using var copy = new StoredTables(server.DataDirectory);
        var hashes = copy.Strings("SELECT password_hash FROM accounts WHERE email LIKE 'stored%'");

        // Also guards the checks below, because Assert.All passes on an empty list.
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, hash => Assert.DoesNotContain("plain-text-secret", hash, StringComparison.Ordinal));
        // Relies on the layout of the stored text: split at "$", the second field must be a whole
        // number, here at least 100,000. Changing the order of the fields breaks this line.
        Assert.All(hashes, hash => Assert.True(int.Parse(hash.Split('$')[1], System.Globalization.CultureInfo.InvariantCulture) >= 100_000));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    /// <summary>
    /// The password differs from those in the refusal table, so the row with "wrong-password"
    /// really is a mismatch.
    /// </summary>
    private async Task EnsureTakenAccount() =>
        await server.Account("signUp", new { email = Taken, password = "secret-password" });

    /// <summary>
    /// Sends the body exactly as written in the table, so missing members stay missing, which
    /// serialising an object might not ensure.
    /// </summary>
    private async Task<Answer> PostRaw(string path, string body)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        return await Answer.From(await server.Http.PostAsync(server.Services.AccountServiceUrl + path, content));
    }
}
