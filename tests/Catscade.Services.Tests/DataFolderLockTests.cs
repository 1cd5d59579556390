/*
 * Checks that one running server holds its data folder exclusively, first against command-line
 * processes and then against a second embedded server. Both tests also start something on the
 * folder after the holder has gone, to show that the hold ends with it. xUnit creates a new
 * instance per test, so each gets its own folder.
 */
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// A running server keeps answers cached that only its own writes keep current, so nothing else
/// may write its data folder meanwhile: not an operator command, not a second server.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TestDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [SqliteFact]
    public async Task Writing_commands_are_refused_while_a_server_runs_and_export_still_works()
    {
        var backup = Path.Combine(_data.Path, "backup.json");
        await using (var server = await ServerProcess.StartAsync(_data.Path))
        {
            // The export has to succeed first, because its file is the input of both import
            // attempts below.
            var export = await ServerProcess.RunToEndAsync("export", backup, "--data-dir", _data.Path);
            Assert.True(export.ExitCode == 0, export.Output);
            foreach (var command in new[] { new[] { "seed-catalogue" }, ["import", backup] })
            {
                var refused = await ServerProcess.RunToEndAsync([.. command, "--data-dir", _data.Path]);
                // The message is checked along with the exit code, so a command failing for
                // another reason does not pass as a refusal.
                Assert.Equal(2, refused.ExitCode);
                Assert.Contains("in use by a running Catscade server", refused.Output, StringComparison.Ordinal);
            }
            await server.StopAsync();
        }

        // The same import that was refused above now succeeds, so the running server was the
        // obstacle and not the backup.
        var afterwards = await ServerProcess.RunToEndAsync("import", backup, "--data-dir", _data.Path);
        Assert.True(afterwards.ExitCode == 0, afterwards.Output);
    }

    [SqliteFact]
    public async Task A_second_server_on_the_same_folder_is_refused_until_the_first_stops()
    {
        await using (var first = await EmbeddedServices.StartAsync(_data.Path))
        {
            var second = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServices.StartAsync(_data.Path));
            Assert.Contains(_data.Path, second.Message, StringComparison.Ordinal);
        }

        // Starting again also shows that the refused attempt left no hold of its own behind.
        await using var again = await EmbeddedServices.StartAsync(_data.Path);
        Assert.StartsWith("http://127.0.0.1:", again.DatabaseUrl, StringComparison.Ordinal);
    }
}
