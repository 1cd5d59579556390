/*
 * Checks when the session swaps its ID token for a new one, by uploading a player's profile to the
 * real services. Each test makes a player in the game, signs the same account in again over plain
 * HTTP, and hands the session an expired copy of that token with a stated lifetime of 3600
 * seconds. The session then believes the token is fresh while the server refuses it. The upload's
 * outcome, session.Refreshes and the stored profile show which token went out.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Online.Http;
using Catscade.Scenes;
using Catscade.Tests.Online;
using Catscade.TestSupport.Clocks;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Platform;

/// <summary>
/// The ID token that every database request carries, refreshed before it expires. The session's
/// token is swapped for one the server refuses as expired, and the game's clock is moved instead
/// of waiting an hour.
/// </summary>
public sealed class TokenRefreshTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Has to match the password NewPlayer registers with, since SignIn uses it on the same
    /// account.
    /// </summary>
    private const string Password = "secret-password";

    public static TheoryData<string, bool, bool, bool> Cases => new()
    {
        // case, move the clock past the hour, machine asleep meanwhile, refresh token valid
        { "not yet due: the expired token goes out and is refused", false, false, true },
        { "due: refreshed first", true, false, true },
        { "due after a sleep: only the wall clock moved", true, true, true },
        { "due, but the refresh token is refused", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_after_the_tokens_expiry_goes_out_with_a_fresh_token_or_ends_in_its_failure_path(string name, bool due, bool asleep, bool validRefresh)
    {
        var clock = new TestClock();
        var log = new MemoryLog();
        var services = server.Clients(log, clock: clock);
        using var game = new GameHarness(services);
        // The hash gives each case its own account on the shared server. The nickname's number is
        // cut to five digits at most, so it stays within eight characters with "Tok".
        var email = $"tokens.{Math.Abs(name.GetHashCode(StringComparison.Ordinal))}@example.com";
        game.NewPlayer(email, "Tok" + Math.Abs(name.GetHashCode(StringComparison.Ordinal) % 100000));
        var session = ((AccountServiceClient)services.Accounts).Session;
        var (idToken, refreshToken) = SignIn(email);
        var expired = ExpiredToken.From(idToken, server.DataDirectory);
        // Replaces the session's tokens but keeps its user. The prefix turns the refresh token
        // into one the server does not know.
        session.SignedIn(session.User!, expired, validRefresh ? refreshToken : "revoked-" + refreshToken, 3600);
        if (due)
        {
            // One hour equals the 3600 seconds given above, so the token is now due by the
            // session's own reckoning.
            clock.Advance(TimeSpan.FromHours(1), asleep);
        }

        // A value to look for in the stored profile, to tell whether this upload arrived.
        game.Hub.p_PlayerInfomation!.PlayerCoin = 7;
        var stored = false;
        game.Hub.p_FirebaseCommunityp!.UpdatePlayerInfomationToServer(() => stored = true, null);
        // Waits for either ending, since a failed upload never sets stored.
        game.Until(() => stored || game.Shown(HubBuilder.MessageWithButton), "the upload's answer");

        // Only a due token with a valid refresh token gets through. In the last case a refresh is
        // tried but refused, so the count stays 0 and nothing is written.
        var refreshed = due && validRefresh;
        Assert.Equal(refreshed, stored);
        Assert.Equal(refreshed ? 1 : 0, session.Refreshes);
        // Spaces are removed so the match does not depend on how the server formats its JSON.
        Assert.Equal(refreshed, server.GetAsOperator("PlayerData/" + session.User!.UserId).Replace(" ", "").Contains("\"PlayerCoin\":7", StringComparison.Ordinal));
        if (!refreshed)
        {
            Assert.Equal("업데이트 실패", game.Runtime.Find(HubBuilder.MessageWithButtonText)!.GetComponent<Text>()!.Value);
        }

        if (due && !validRefresh)
        {
            Assert.Contains(log.Errors, e => e.StartsWith("The ID token could not be refreshed: INVALID_REFRESH_TOKEN", StringComparison.Ordinal));
        }

        AssertNoSecretLogged([log, game.Log], idToken, refreshToken, expired, Password);
    }

    [Fact]
    public void A_token_the_server_calls_expired_is_refreshed_before_the_next_request_though_our_clock_says_it_is_fresh()
    {
        var log = new MemoryLog();
        var services = server.Clients(log, clock: new TestClock());
        using var game = new GameHarness(services);
        game.NewPlayer("tokens.skew@example.com", "TokSkew");
        var session = ((AccountServiceClient)services.Accounts).Session;
        var (idToken, refreshToken) = SignIn("tokens.skew@example.com");
        session.SignedIn(session.User!, ExpiredToken.From(idToken, server.DataDirectory), refreshToken, 3600);
        var community = game.Hub.p_FirebaseCommunityp!;

        var first = false;
        community.UpdatePlayerInfomationToServer(() => first = true, null);
        // The clock has not moved, so the expired token goes out and is refused. This upload is
        // not repeated with a new token: the refusal only makes the next request refresh first.
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the refusal");
        Assert.False(first);
        Assert.Equal(0, session.Refreshes);

        // The old message has to go, or the next wait would end on it at once, before the second
        // upload is answered.
        game.Hub.p_SystemMessage!.CloseMessageWithButton();
        game.Hub.p_PlayerInfomation!.PlayerCoin = 9;
        var second = false;
        community.UpdatePlayerInfomationToServer(() => second = true, null);
        game.Until(() => second || game.Shown(HubBuilder.MessageWithButton), "the second upload");
        Assert.True(second);
        Assert.Equal(1, session.Refreshes);
    }

    private static void AssertNoSecretLogged(MemoryLog[] logs, params string[] secrets)
    {
        foreach (var line in logs.SelectMany(l => l.Lines.Concat(l.Errors)))
        {
            Assert.All(secrets, secret => Assert.DoesNotContain(secret, line, StringComparison.Ordinal));
        }
    }

    /// <summary>A second sign-in of the same account, for a real refresh token and a real token to copy.</summary>
    private (string IdToken, string RefreshToken) SignIn(string email)
    {
        // Goes straight to the account service, so the raw tokens can be read and the game's
        // session stays as it is.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword")
        {
            Content = JsonContent.Create(new { email, password = Password, returnSecureToken = true }),
        };
        using var response = http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        var json = JsonNode.Parse(reader.ReadToEnd())!;
        return ((string)json["idToken"]!, (string)json["refreshToken"]!);
    }
}
