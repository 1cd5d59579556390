/*
 * Plays sign-in attempts through a headless game and reads the failure message off its screen.
 * Each screen test boots a GameHarness, either on the server that the class fixture shares or on
 * an address where nothing listens, and sends the details in by EmailWay or a button click.
 * Failure then waits for the message and returns its two texts as a pair. Accounts outlive a
 * single test on the shared server, so tests that depend on an account's state use an address of
 * their own.
 */
using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Online;

/// <summary>Every sign-in failure keeps its own text and says under it what the service answered, or that none answered.</summary>
public sealed class SignInMessageTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Both are compared letter for letter with the screen, line break included, so their spelling
    /// has to follow what the game shows.
    /// </summary>
    private const string SignInFailed = "Emaile Failed\nCheck Login Infomation";
    private const string CreateFailed = "Create Failed\nCheck Infomation";

    /// <summary>
    /// The create flag picks the expected text, the reason comes from the rule that was broken:
    /// "12345" has five characters where six are needed. An unknown address and a wrong password
    /// share one reason, so the answer does not tell whether an account exists. Both owner rows
    /// need the account from EnsureOwner.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Refusals => new()
    {
        // address, password, create, text, reason
        { "not-an-address", "secret-password", true, CreateFailed, "The e-mail address is not valid." },
        { "", "secret-password", false, SignInFailed, "Type an e-mail address." },
        { "short.password@example.com", "12345", true, CreateFailed, "The password needs at least 6 characters." },
        { "owner@example.com", "secret-password", true, CreateFailed, "This e-mail address already has an account." },
        { "owner@example.com", "a-wrong-password", false, SignInFailed, "The e-mail address or the password is wrong." },
        { "nobody@example.com", "secret-password", false, SignInFailed, "The e-mail address or the password is wrong." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_says_which_rule_the_service_applied(string email, string password, bool create, string text, string reason)
    {
        // Rows may run in any order, so each one makes sure of the account itself.
        EnsureOwner();
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        game.EmailWay(email, password, create);

        Assert.Equal((text, reason), Failure(game));
        // The sign-in choice has to stay up behind the message, so the player can try again.
        Assert.True(game.Shown(HubBuilder.SelectLoginWay));
    }

    [Theory]
    [InlineData(HubOnlineBuilder.EmailSignInButton, SignInFailed)]
    [InlineData(HubOnlineBuilder.EmailCreateButton, CreateFailed)]
    [InlineData(HubBuilder.GoogleLoginButton, "GoogleLogin\nFailed")]
    public void With_no_server_listening_the_message_says_it_could_not_be_reached_not_that_the_details_are_wrong(string way, string text)
    {
        var log = new MemoryLog();
        using var game = new GameHarness(ServicesAt(ClosedPort.Url(), log));
        game.Boot();
        // The Google button is clicked directly and needs its panel up first; the two e-mail ways
        // share EmailWay, where the button's name only decides the create flag.
        if (way == HubBuilder.GoogleLoginButton)
        {
            game.Until(() => game.Shown(HubBuilder.SelectLoginWay), "the sign-in choice");
            game.Driver.Click(way);
        }
        else
        {
            game.EmailWay("offline@example.com", "secret-password", create: way == HubOnlineBuilder.EmailCreateButton);
        }

        // The text differs by way, but the reason is the same for all three, because no service
        // judged the details.
        Assert.Equal((text, SignInReason.Unreachable), Failure(game));
        Assert.Contains(log.Errors, e => e.EndsWith(": NETWORK_ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public async Task After_repeated_wrong_passwords_even_the_right_one_is_refused_and_the_message_says_to_wait()
    {
        // These clients are separate from the ones the game gets below, so the lock seen there
        // must be held by the server and not by a client.
        var accounts = server.Clients(new MemoryLog()).Accounts;
        Assert.True((await accounts.CreateUserWithEmailAndPasswordAsync("locked@example.com", "the-right-password")).IsSucceeded);
        string? last = "INVALID_LOGIN_CREDENTIALS";
        // Stops at the first answer other than the plain credentials error, so the test does not
        // depend on the exact number of tries allowed. The cap of 50 turns a lock that never comes
        // into a failed assertion instead of an endless loop.
        for (var tries = 0; tries < 50 && last == "INVALID_LOGIN_CREDENTIALS"; tries++)
        {
            last = (await accounts.SignInWithEmailAndPasswordAsync("locked@example.com", "a-wrong-password")).Error;
        }

        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", last);

        // The game is made after the last await: its hub belongs to the thread the test goes on with.
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        game.EmailWay("locked@example.com", "the-right-password", create: false);

        Assert.Equal((SignInFailed, "Too many failed attempts. Try again later."), Failure(game));
    }

    [Fact]
    public void A_later_message_without_a_reason_shows_none()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        game.EmailWay("short@example.com", "123", create: true);
        Assert.Equal((CreateFailed, "The password needs at least 6 characters."), Failure(game));

        // Reuses the message that just showed the password rule; unless the reason is cleared,
        // that rule would stand under an unrelated text.
        game.Hub.p_SystemMessage!.SetMessageWithButton(E_MessageState.SINGLE, "Connecting Server Failed");
        Assert.Equal("", game.Hub.p_SystemMessage.Reason);
    }

    /// <summary>An account that the refusals collide with; made once for the class.</summary>
    private void EnsureOwner()
    {
        // Blocks because the calling test is synchronous. EMAIL_EXISTS counts as success, since an
        // earlier row may have made the account; any other error fails here and is printed.
        var result = server.Clients(new MemoryLog()).Accounts.CreateUserWithEmailAndPasswordAsync("owner@example.com", "secret-password").GetAwaiter().GetResult();
        Assert.True(result.IsSucceeded || result.Error == "EMAIL_EXISTS", result.Error);
    }

    /// <summary>The one-button message's text and reason, once it is up.</summary>
    private static (string Text, string Reason) Failure(GameHarness game)
    {
        // The answer arrives some frames after the click, so the texts are read only once the
        // message is shown.
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the failure message");
        return (game.Runtime.Find(HubBuilder.MessageWithButtonText)!.GetComponent<Text>()!.Value, game.Runtime.Find(HubBuilder.MessageReasonText)!.GetComponent<Text>()!.Value);
    }

    private static GameServices ServicesAt(string root, ILog log) =>
        GameComposition.ServicesFor(ServerConnection.ForAddresses(ServerAddresses.ForServer(root)), new MemoryCredentialStore(), log);
}
