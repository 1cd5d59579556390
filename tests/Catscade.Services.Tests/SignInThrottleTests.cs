/*
 * Checks the limits on failed sign-ins and on sign-ups by sending requests from chosen loopback
 * addresses and moving a test clock instead of waiting. SignUp and SignIn both go through Post,
 * which uses the fixture's server unless a test passes its own. The fixture's clock and counts are
 * shared by the tests, so time moved on in one stays moved on for the next; separate addresses and
 * emails keep their counts apart. The restart test runs its own servers, with a folder and clock
 * of its own.
 */
using System.Net;
using System.Net.Http.Json;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Clocks;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// Sign-in and sign-up limits: three free failures per account and address, then delays of 30 s
/// doubling up to 15 min; eight failures per account from all addresses before the same delays
/// hold for addresses that never got in; six failures per address over all accounts and five
/// sign-ups per address an hour. Each test plays its own client addresses (127.0.0.N) so that the tests do not meet.
/// </summary>
public sealed class SignInThrottleTests(ThrottleServerFixture server) : IClassFixture<ThrottleServerFixture>
{
    /// <summary>
    /// SignUp gives every account this password, so when an attempt with it is refused, the
    /// throttle must be the cause.
    /// </summary>
    private const string Password = "right-password";

    [Fact]
    public async Task Failures_from_one_address_delay_that_address_more_and_more_but_never_the_owner_elsewhere()
    {
        using var attacker = LoopbackClient.From("127.0.0.21");
        using var owner = LoopbackClient.From("127.0.0.22");
        var email = await SignUp(owner);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(attacker, email, "wrong" + i)).ErrorCode);
        }

        // Refused although the password is right: the delay comes before the password counts. This
        // refused attempt does not lengthen the delay, as 31 seconds are enough below.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(attacker, email, Password)).ErrorCode);
        // The account has three failures in all, below its limit of eight, so only the attacker's
        // address is held back.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(owner, email, Password)).Status);

        // The next failure after the 30 s delay earns 60 s.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(attacker, email, "wrong")).ErrorCode);
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        // 31 seconds into a delay of 60. Had the delay stayed at 30 seconds, this attempt would
        // get in.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(attacker, email, Password)).ErrorCode);
        // Makes 61 seconds since the last failure, just past the delay.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(attacker, email, Password)).Status);

        // Getting in ends the delays of that address.
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(attacker, email, "typo")).ErrorCode);
        // The typo counts as the first of three free failures again. Had the old count remained,
        // it would have started another delay and this attempt would be refused.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(attacker, email, Password)).Status);
    }

    [Fact]
    public async Task Guesses_sent_all_at_once_are_counted_one_by_one()
    {
        using var attacker = LoopbackClient.From("127.0.0.29");
        using var owner = LoopbackClient.From("127.0.0.30");
        var email = await SignUp(owner);

        // All twelve leave before any answer is awaited. If attempts were checked against a count
        // that did not yet include the others, more than three would be answered as wrong
        // passwords.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => SignIn(attacker, email, "wrong" + i)));

        var codes = answers.Select(answer => answer.ErrorCode).ToList();
        Assert.Equal(3, codes.Count(code => code == "INVALID_LOGIN_CREDENTIALS"));
        Assert.Equal(9, codes.Count(code => code == "TOO_MANY_ATTEMPTS_TRY_LATER"));
    }

    [Fact]
    public async Task Guessing_from_many_addresses_delays_new_addresses_while_the_owner_where_they_got_in_before_passes()
    {
        using var home = LoopbackClient.From("127.0.0.31");
        using var newPlace = LoopbackClient.From("127.0.0.32");
        var email = await SignUp(home);
        // Four addresses with two guesses each make the eight failures the account allows, while
        // each address stays below its own three.
        for (var bot = 0; bot < 4; bot++)
        {
            using var guesser = LoopbackClient.From("127.0.1." + (10 + bot));
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(guesser, email, $"guess{bot}-{i}")).ErrorCode);
            }
        }

        // This address has not failed once, so the delay comes from the account's total.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(newPlace, email, Password)).ErrorCode);
        // Home has only signed up so far, which shows that signing up counts as having got in from
        // an address.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(home, email, Password)).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(newPlace, email, Password)).Status);
    }

    [Fact]
    public async Task Unknown_addresses_are_throttled_like_known_ones()
    {
        using var client = LoopbackClient.From("127.0.0.23");
        // No test registers this email, yet the answers and the delay are the same as for a real
        // account, so they do not tell whether it exists.
        var email = "never-registered@example.org";
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(client, email, "guess" + i)).ErrorCode);
        }
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(client, email, "guess")).ErrorCode);
    }

    [Fact]
    public async Task Spraying_one_password_over_many_accounts_stops_that_address_only()
    {
        using var sprayer = LoopbackClient.From("127.0.0.24");
        using var player = LoopbackClient.From("127.0.0.25");
        var victim = await SignUp(player);
        // Each account gets a single failure, well below its own limits; only the address's total
        // reaches six.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(sprayer, $"spray{i}@example.org", "123456")).ErrorCode);
        }

        // The victim's account has no failures, so the refusal is due to the sprayer's address
        // alone.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(sprayer, victim, Password)).ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await SignIn(player, victim, Password)).Status);

        // The count per address covers an hour, so the same client gets in once that has passed.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(sprayer, victim, Password)).Status);
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_capped_per_window()
    {
        using var bulk = LoopbackClient.From("127.0.0.26");
        using var other = LoopbackClient.From("127.0.0.27");
        for (var i = 0; i < 5; i++)
        {
            await SignUp(bulk);
        }

        // Calls Post directly because SignUp asserts success and would fail on the refusal
        // expected here.
        var refused = await Post(bulk, "signUp", new { email = NewEmail(), password = Password });
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", refused.ErrorCode);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        // Needs no assertion of its own: SignUp fails the test if the other address is refused.
        await SignUp(other);

        server.Clock.Advance(TimeSpan.FromHours(1));
        await SignUp(bulk);
    }

    [Fact]
    public async Task A_restart_keeps_the_delays_and_the_counts()
    {
        using var folder = new TestDataFolder();
        using var attacker = LoopbackClient.From("127.0.0.28");
        // Both servers get this one clock, which does not advance between them, so a missing delay
        // after the restart would mean a lost count and not elapsed time.
        var clock = new TestClock();
        string email;
        // The block disposes the first server before the second one starts on the same folder.
        await using (var first = await Start(folder, clock))
        {
            email = await SignUp(attacker, first);
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(attacker, email, "wrong" + i, first)).ErrorCode);
            }
            // Starts at 1 because the sign-up above was the first; four more make the five allowed
            // for an address.
            for (var i = 1; i < 5; i++)
            {
                await SignUp(attacker, first);
            }
        }

        await using var second = await Start(folder, clock);
        // The attacker signed up from this very address and is still delayed: having got in before
        // lifts the account-wide delay, not the address's own.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(attacker, email, Password, second)).ErrorCode);
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await Post(attacker, "signUp", new { email = NewEmail(), password = Password }, second)).ErrorCode);
    }

    /// <summary>
    /// Folder and clock come from the caller so that two runs can share them; the limits are set by
    /// the fixture's Apply.
    /// </summary>
    private static Task<EmbeddedServices> Start(TestDataFolder folder, TestClock clock) =>
        EmbeddedServices.StartAsync(folder.Path, options =>
        {
            options.Clock = clock;
            ThrottleServerFixture.Apply(options);
        });

    /// <summary>
    /// Returns the new email for later sign-ins. The body is the assertion's message, so a failure
    /// shows what the server answered.
    /// </summary>
    private async Task<string> SignUp(HttpClient client, EmbeddedServices? services = null)
    {
        var email = NewEmail();
        var answer = await Post(client, "signUp", new { email, password = Password }, services);
        Assert.True(answer.Status == HttpStatusCode.OK, answer.Body);
        return email;
    }

    private Task<Answer> SignIn(HttpClient client, string email, string password, EmbeddedServices? services = null) =>
        Post(client, "signInWithPassword", new { email, password, returnSecureToken = true }, services);

    private async Task<Answer> Post(HttpClient client, string operation, object body, EmbeddedServices? services = null) =>
        await Answer.From(await client.PostAsJsonAsync(
            (services ?? server.Services).AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation, body));

    /// <summary>
    /// A new GUID each time means that no earlier failures are counted against the account.
    /// </summary>
    private static string NewEmail() => $"throttle-{Guid.NewGuid():N}@example.org";
}
