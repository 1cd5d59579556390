/*
 * Starts the embedded server on a folder whose database file holds plain text, then tries the
 * e-mail and the local sign-in over that connection. Both must return a failed result instead of
 * throwing.
 */
using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.Platform;

/// <summary>When the game's own server cannot start, sign-in says so; it never throws at the player.</summary>
public sealed class ServerStartFailureTests
{
    [Fact]
    public async Task A_server_that_cannot_open_its_database_leaves_both_sign_ins_failing_plainly()
    {
        using var folder = new TempFolder("catscade-broken-");
        var dir = folder.Path;
        var server = Path.Combine(dir, "server");
        Directory.CreateDirectory(server);
        // The file is written before the start, so the server finds it in place of a database.
        await File.WriteAllTextAsync(Path.Combine(server, "catscade.db"), "this is not a database, and never was one");
        var log = new MemoryLog();
        await using var connection = ServerConnection.StartEmbedded(server, log);
        var services = GameComposition.ServicesFor(connection, new MemoryCredentialStore(), log);

        var email = await services.Accounts.SignInWithEmailAndPasswordAsync("mia@example.com", "secret1");
        services.GameSignIn.Activate(requestIdToken: true);
        var local = await services.GameSignIn.AuthenticateAsync();

        // Checked after the sign-ins, because StartEmbedded can return while the start is still
        // undecided.
        Assert.True(connection.HasFailed);
        Assert.Equal(AuthOutcome.Failed, email.Outcome);
        Assert.False(local);
        Assert.Contains(log.Errors, e => e.StartsWith("The game's own server did not start", StringComparison.Ordinal));
    }
}
