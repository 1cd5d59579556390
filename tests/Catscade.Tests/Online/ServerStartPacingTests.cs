using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.Online;

/// <summary>The headless game keeps to real time while its own server starts, and only then.</summary>
public sealed class ServerStartPacingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_game_holds_real_time_while_its_server_starts_and_lets_go_once_it_is_up_or_failed(bool brokenDatabase)
    {
        using var folder = new TempFolder("catscade-pacing-");
        var dir = folder.Path;
        var serverDir = Path.Combine(dir, "server");
        Directory.CreateDirectory(serverDir);
        if (brokenDatabase)
        {
            await File.WriteAllTextAsync(Path.Combine(serverDir, "catscade.db"), "not a database");
        }

        var log = new MemoryLog();
        await using (var connection = ServerConnection.StartEmbedded(serverDir, log))
        {
            using var game = new GameHarness(GameComposition.ServicesFor(connection, new MemoryCredentialStore(), log), dataDirectory: Path.Combine(dir, "game")).Boot();

            // Still starting now means it was starting in the frame that ran: that frame held real time.
            if (!connection.IsReady && !connection.HasFailed)
            {
                Assert.True(game.Runtime.PaceToRealTime);
            }

            game.Driver.Until(() => connection.IsReady || connection.HasFailed, 3000, "the server's start", sleepMs: 10);
            game.Driver.Frames(1);
            Assert.False(game.Runtime.PaceToRealTime);
            Assert.Equal(brokenDatabase, connection.HasFailed);
        }
    }
}
