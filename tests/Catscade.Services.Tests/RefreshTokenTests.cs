/*
 * Drives the account endpoints of a shared test server and watches what becomes of refresh tokens
 * when users sign in again, stay idle, change a password or delete the account. Time passes
 * through server.Clock, so weeks go by without waiting, and the order of the Advance calls decides
 * which token counts as oldest. The answers show whether a token is accepted, and StoredTokens
 * shows whether its row is still in the store. Tests share the fixture's server but sign up users
 * of their own.
 */
using System.Net;
using Catscade.Services.Tests.Support;

namespace Catscade.Services.Tests;

/// <summary>Refresh tokens: a bounded few per user, dropped after a week unused, revoked with the password or the account.</summary>
public sealed class RefreshTokenTests(TokenLimitsServerFixture server) : IClassFixture<TokenLimitsServerFixture>
{
    private const string Password = "secret-password";

    [Fact]
    public async Task Signing_in_past_the_bound_drops_the_token_unused_longest()
    {
        var user = await server.SignUp();
        var tokens = new List<string> { user.RefreshToken };
        // Sign-up already gave one token, so TokensPerUser - 1 sign-ins fill the user's allowance
        // exactly.
        for (var i = 0; i < TokenLimitsServerFixture.TokensPerUser - 1; i++)
        {
            // A second between sign-ins gives the tokens distinct times of last use, without which
            // the one unused longest would be ambiguous.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            tokens.Add(await SignIn(user.Email, Password));
        }
        // The first is used again, so the second is now the one unused longest.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await server.Refresh(tokens[0])).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // This sign-in goes one past the bound and forces a token out.
        tokens.Add(await SignIn(user.Email, Password));

        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.Refresh(tokens[1])).ErrorCode);
        // With a bound of three, index 0 was saved by its refresh, 2 is the last of the first
        // batch and 3 is the newest.
        foreach (var kept in new[] { tokens[0], tokens[2], tokens[3] })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Refresh(kept)).Status);
        }
        // Counting stored rows shows that the dropped token was deleted, and that refreshing added
        // no lasting rows.
        Assert.Equal(TokenLimitsServerFixture.TokensPerUser, await StoredTokens(user.Uid));
    }

    [Fact]
    public async Task A_token_unused_for_the_idle_lifetime_is_refused_and_deleted_while_one_in_use_lives_on()
    {
        var idle = await server.SignUp();
        var active = await server.SignUp();

        for (var week = 0; week < 3; week++)
        {
            // Stops one day short of the limit, so the active token survives by being used. With a
            // lifetime of seven days that is three steps of six days: 18 days in all, far beyond
            // what the idle token may last.
            server.Clock.Advance(TokenLimitsServerFixture.IdleLifetime - TimeSpan.FromDays(1));
            Assert.Equal(HttpStatusCode.OK, (await server.Refresh(active.RefreshToken)).Status);
        }

        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.Refresh(idle.RefreshToken)).ErrorCode);
        // The stored rows are counted after one more sign-up, so the test asks that the expired
        // row be gone by then, not at the moment it expires.
        await server.SignUp();
        Assert.Equal(0, await StoredTokens(idle.Uid));
        Assert.Equal(1, await StoredTokens(active.Uid));
    }

    [Fact]
    public async Task A_password_change_revokes_every_refresh_token_and_older_id_tokens()
    {
        var user = await server.SignUp(password: Password);
        var otherDevice = await SignIn(user.Email, Password);
        // Puts the password change clearly later than the tokens issued above. Without the gap
        // they could share one clock reading, and "older than the change" would not tell them
        // apart.
        server.Clock.Advance(TimeSpan.FromSeconds(2));

        // returnSecureToken asks for a new pair of tokens, which the checks below use to show that
        // the device making the change stays signed in.
        var changed = await server.Account("update", new { idToken = user.IdToken, password = "new-password", returnSecureToken = true });

        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.Equal("identitytoolkit#SetAccountInfoResponse", changed.Json!["kind"]!.GetValue<string>());
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.Refresh(user.RefreshToken)).ErrorCode);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.Refresh(otherDevice)).ErrorCode);
        Assert.Equal("TOKEN_EXPIRED", (await server.Account("lookup", new { idToken = user.IdToken })).ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Refresh(changed.Json!["refreshToken"]!.GetValue<string>())).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Account("lookup", new { idToken = changed.Json!["idToken"]!.GetValue<string>() })).Status);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.Account("signInWithPassword", new { email = user.Email, password = Password })).ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Account("signInWithPassword", new { email = user.Email, password = "new-password" })).Status);
    }

    /// <summary>
    /// Bodies are raw JSON so that a row can leave a field out. "$token" marks where the test puts
    /// the new user's real ID token; rows without it are sent as they stand.
    /// </summary>
    public static TheoryData<string, string> UpdateRefusals => new()
    {
        // body, expected code
        { "{\"password\":\"new-password\"}", "MISSING_ID_TOKEN" },
        { "{\"idToken\":\"not-a-token\",\"password\":\"new-password\"}", "INVALID_ID_TOKEN" },
        { "{\"idToken\":\"$token\"}", "MISSING_PASSWORD" },
        { "{\"idToken\":\"$token\",\"password\":\"short\"}", "WEAK_PASSWORD" },
    };

    [Theory]
    [MemberData(nameof(UpdateRefusals))]
    public async Task A_refused_password_change_keeps_the_tokens(string body, string code)
    {
        var user = await server.SignUp();

        var answer = await server.Send(HttpMethod.Post, Operation("update"), body.Replace("$token", user.IdToken, StringComparison.Ordinal));

        Assert.Equal(code, answer.ErrorCode);
        // The original refresh token must still work, which shows that the refusal came before any
        // token was revoked.
        Assert.Equal(HttpStatusCode.OK, (await server.Refresh(user.RefreshToken)).Status);
    }

    [Fact]
    public async Task Deleting_the_account_revokes_its_tokens_and_frees_the_address()
    {
        var user = await server.SignUp(password: Password);

        var deleted = await server.Account("delete", new { idToken = user.IdToken });

        Assert.Equal(HttpStatusCode.OK, deleted.Status);
        Assert.Equal("identitytoolkit#DeleteAccountResponse", deleted.Json!["kind"]!.GetValue<string>());
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.Refresh(user.RefreshToken)).ErrorCode);
        Assert.Equal("USER_NOT_FOUND", (await server.Account("lookup", new { idToken = user.IdToken })).ErrorCode);
        // The ID token outlives its account, so a second delete is answered with the missing user
        // and not with a token error.
        Assert.Equal("USER_NOT_FOUND", (await server.Account("delete", new { idToken = user.IdToken })).ErrorCode);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.Account("signInWithPassword", new { email = user.Email, password = Password })).ErrorCode);
        Assert.Equal(0, await StoredTokens(user.Uid));
        // The same address can register again, and the different uid shows a new account, not the
        // deleted one brought back.
        var again = await server.SignUp(user.Email, Password);
        Assert.NotEqual(user.Uid, again.Uid);
    }

    private string Operation(string operation) => server.Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation;

    /// <summary>
    /// Opens another session for an existing account and returns its refresh token. A failed
    /// sign-in fails the test here with the server's answer as the message.
    /// </summary>
    private async Task<string> SignIn(string email, string password)
    {
        var answer = await server.Account("signInWithPassword", new { email, password, returnSecureToken = true });
        Assert.True(answer.Status == HttpStatusCode.OK, answer.Body);
        return answer.Json!["refreshToken"]!.GetValue<string>();
    }

    /// <summary>
    /// Reads the tables from the data directory instead of asking the server, so a token that is
    /// refused yet still stored would be counted.
    /// </summary>
    private async Task<int> StoredTokens(string uid)
    {
        await using var copy = new StoredTables(server.DataDirectory);
        return copy.Strings($"SELECT token_hash FROM refresh_tokens WHERE uid = '{uid}'").Count;
    }
}
