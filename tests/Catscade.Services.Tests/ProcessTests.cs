/*
 * Runs the server as a separate process and checks what outlives it: data after a clean stop,
 * after a kill under load, and after a round trip through the export and import commands. The
 * tests follow one pattern: start a server on a data folder, talk to it over HTTP, stop or kill
 * it, then start again on the same folder and compare. The folder path is the only link between
 * one run and the next, apart from backup files passed to the commands. Document builds the
 * database addresses, and Put and PostJson assert success as they send.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>The standalone executable: restarts, a hard kill in the middle of writing, operator commands.</summary>
public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as xUnit creates an instance per test; servers started on the
    /// same path within a test find each other's data.
    /// </summary>
    private readonly TestDataFolder _data = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task Accounts_keys_and_documents_survive_a_restart_and_no_secret_reaches_the_output()
    {
        string output;
        string idToken;
        await using (var first = await ServerProcess.StartAsync(_data.Path))
        {
            var signUp = await PostJson(first.BaseUrl, "identitytoolkit.googleapis.com/v1/accounts:signUp", new { email = "keep@example.org", password = "keep-password" });
            idToken = signUp["idToken"]!.GetValue<string>();
            var uid = signUp["localId"]!.GetValue<string>();
            using var put = await _http.PutAsync(Document(first.BaseUrl, "PlayerData/" + uid, idToken), new StringContent("{\"PlayerCoin\":42}"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            await first.StopAsync();
            // Taken after the stop and before the process goes out of scope, so the checks at the
            // end also cover what was printed during shutdown.
            output = first.Output;
        }

        await using var second = await ServerProcess.StartAsync(_data.Path);
        var signIn = await PostJson(second.BaseUrl, "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword", new { email = "keep@example.org", password = "keep-password" });
        var sameUid = signIn["localId"]!.GetValue<string>();
        // The token was issued by the first process, so the second can accept it only if the
        // signing keys survived too. The password sign-in above covers the account, and this body
        // covers the document.
        Assert.Equal("{\"PlayerCoin\":42}", await _http.GetStringAsync(Document(second.BaseUrl, "PlayerData/" + sameUid, idToken)));

        // Read from the data folder, so that the output can be searched for the operator's real
        // credential as well as for the user's token.
        var credential = StoreUnderTest.OperatorCredential(_data.Path);
        Assert.Contains("listening on http://127.0.0.1:", output, StringComparison.Ordinal);
        Assert.DoesNotContain(credential, output + second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(idToken, output + second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task After_a_sigkill_in_the_middle_of_writing_every_acknowledged_write_is_there()
    {
        const int Writers = 16;
        // One slot per writer, holding the number of its last acknowledged write. Only the writer
        // itself sets its slot, so no lock is needed.
        var acknowledged = new int[Writers];
        await using (var server = await ServerProcess.StartAsync(_data.Path))
        {
            var credential = StoreUnderTest.OperatorCredential(_data.Path);
            using var enough = new CancellationTokenSource();
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                // The loop has no exit of its own: it ends when the killed server makes a request
                // throw.
                for (var n = 1; ; n++)
                {
                    var body = new StringContent("{\"n\":" + n + ",\"list\":[" + string.Join(',', Enumerable.Range(0, 8)) + "]}");
                    using var response = await _http.PutAsync(Document(server.BaseUrl, "Load/w" + w, credential), body);
                    response.EnsureSuccessStatusCode();
                    // Set only after a success status, so a slot never claims a write that the
                    // server did not acknowledge.
                    Volatile.Write(ref acknowledged[w], n);
                    // Numbers start at 1 and rise by one, so the sum is the count of acknowledged
                    // writes. Sixteen writers at 25 make 400, which is not yet enough; the next
                    // write gives the signal.
                    if (acknowledged.Sum() > 400)
                    {
                        await enough.CancelAsync();
                    }
                }
            })).ToArray();

            // Waits for the signal: cancelling ends the endless delay, and the continuation
            // absorbs the cancellation so that the await does not throw. The writers are not
            // stopped, so the kill lands while they are sending.
            await Task.Delay(Timeout.Infinite, enough.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            await server.KillAsync();
            // The writers are expected to fail, so their exceptions are absorbed. Waiting for them
            // all makes the acknowledged numbers final before they are compared, and keeps the
            // token source alive while they may still use it.
            await Task.WhenAll(writers.Select(writer => writer.ContinueWith(_ => { }, TaskScheduler.Default)));
        }

        await using var restarted = await ServerProcess.StartAsync(_data.Path);
        var credentialAgain = StoreUnderTest.OperatorCredential(_data.Path);
        var load = JsonNode.Parse(await _http.GetStringAsync(Document(restarted.BaseUrl, "Load", credentialAgain)))!.AsObject();
        for (var w = 0; w < Writers; w++)
        {
            var entry = load["w" + w]!;
            // Stored may be ahead of acknowledged: a write can commit and lose its answer to the
            // kill, leaving 26 stored against 25 acknowledged. Fewer would mean a lost write.
            Assert.True(entry["n"]!.GetValue<int>() >= acknowledged[w], $"writer {w}: stored {entry["n"]}, acknowledged {acknowledged[w]}");
            // All eight items must be there, so a document written only in part would be noticed.
            Assert.Equal(8, entry["list"]!.AsArray().Count);
        }
    }

    [Fact]
    public async Task Export_import_and_seed_catalogue_back_up_and_restore_the_tree()
    {
        // Placed beside the data folder and not inside it, so the finally block has to delete it
        // separately.
        var backup = Path.Combine(_data.Path, "..", Path.GetFileName(_data.Path) + "-backup.json");
        string credential;
        await using (var server = await ServerProcess.StartAsync(_data.Path))
        {
            credential = StoreUnderTest.OperatorCredential(_data.Path);
            await Put(server.BaseUrl, "Ranking/Mia", credential, "{\"PlayerName\":\"Mia\",\"Score\":5,\"Zestrel\":1}");
            await server.StopAsync();
        }
        try
        {
            var export = await ServerProcess.RunToEndAsync("export", backup, "--data-dir", _data.Path);
            Assert.True(export.ExitCode == 0, export.Output);
            // Unix file modes cannot be read on Windows. Elsewhere only the owner may read or
            // write the backup.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            }
            var exported = JsonNode.Parse(await File.ReadAllTextAsync(backup))!;
            Assert.Equal(5, exported["tree"]!["Ranking"]!["Mia"]!["Score"]!.GetValue<int>());

            await using (var server = await ServerProcess.StartAsync(_data.Path))
            {
                // An empty path addresses the root, so this replaces the whole tree and the import
                // has something to undo.
                await Put(server.BaseUrl, "", credential, "{\"Other\":1}");
                await server.StopAsync();
            }
            // The test assembly serves as a file that surely exists but is no backup, so the
            // import fails on the content and not on a missing file.
            var bad = await ServerProcess.RunToEndAsync("import", Path.Combine(AppContext.BaseDirectory, "Catscade.Services.Tests.dll"), "--data-dir", _data.Path);
            Assert.Equal(1, bad.ExitCode);
            var import = await ServerProcess.RunToEndAsync("import", backup, "--data-dir", _data.Path);
            Assert.True(import.ExitCode == 0, import.Output);

            await using (var server = await ServerProcess.StartAsync(_data.Path))
            {
                // Compared as text, so the order of the properties has to match as well as their
                // values.
                Assert.Equal(exported["tree"]!.ToJsonString(), await _http.GetStringAsync(Document(server.BaseUrl, "", credential)));
                // Writing null removes a node, so the catalogue counted below must come from
                // seed-catalogue.
                await Put(server.BaseUrl, "ShopInformation", credential, "null");
                await server.StopAsync();
            }
            var seed = await ServerProcess.RunToEndAsync("seed-catalogue", "--data-dir", _data.Path);
            Assert.True(seed.ExitCode == 0, seed.Output);
            await using (var server = await ServerProcess.StartAsync(_data.Path))
            {
                // Read with no credential, so this also requires the catalogue to be open to
                // anyone.
                var catalogue = JsonNode.Parse(await _http.GetStringAsync(Document(server.BaseUrl, "ShopInformation", null)))!.AsObject();
                Assert.Equal(4, catalogue.Count);
            }
        }
        finally
        {
            File.Delete(backup);
        }
    }

    [PostgresFact]
    public async Task Of_two_instances_on_one_database_a_sigkill_of_one_under_load_loses_nothing_and_the_other_keeps_serving()
    {
        const int Writers = 16;
        var acknowledged = new int[Writers];
        // Both instances are started with the same data path, which is how they come to share one
        // database. The survivor is declared outside the inner block because it is read after the
        // victim is gone.
        await using var survivor = await ServerProcess.StartAsync(_data.Path);
        var credential = StoreUnderTest.OperatorCredential(_data.Path);
        await using (var victim = await ServerProcess.StartAsync(_data.Path))
        {
            using var enough = new CancellationTokenSource();
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                // Even writers use the victim and odd ones the survivor. The filters on w % 2
                // further down rely on this split and must change with it.
                var instance = w % 2 == 0 ? victim.BaseUrl : survivor.BaseUrl;
                // Unlike the endless loop of the single-server test, this one ends between two
                // writes once stop is set, so the survivor's writers can finish without an error.
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    using var response = await _http.PutAsync(Document(instance, "Load/w" + w, credential), new StringContent("{\"n\":" + n + "}"));
                    response.EnsureSuccessStatusCode();
                    Volatile.Write(ref acknowledged[w], n);
                    if (acknowledged.Sum() > 400)
                    {
                        await enough.CancelAsync();
                    }
                }
            })).ToArray();
            await Task.Delay(Timeout.Infinite, enough.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            await victim.KillAsync();
            var atKill = SurvivorWrites();
            // The survivor's writers carry on past the kill.
            while (SurvivorWrites() < atKill + 100 && writers.Where((_, w) => w % 2 == 1).All(writer => !writer.IsCompleted))
            {
                await Task.Delay(10);
            }
            await stop.CancelAsync();
            await Task.WhenAll(writers.Select(writer => writer.ContinueWith(_ => { }, TaskScheduler.Default)));
            // Any failed request would have faulted its task, so this shows that the survivor
            // refused nothing. The victim's writers are left out because the kill is expected to
            // break them.
            Assert.All(writers.Where((_, w) => w % 2 == 1), writer => Assert.Equal(TaskStatus.RanToCompletion, writer.Status));
            Assert.True(SurvivorWrites() >= atKill + 100);
        }

        var load = JsonNode.Parse(await _http.GetStringAsync(Document(survivor.BaseUrl, "Load", credential)))!.AsObject();
        for (var w = 0; w < Writers; w++)
        {
            // Covers the victim's writers too: what it acknowledged before the kill must be
            // readable through the survivor.
            Assert.True(load["w" + w]!["n"]!.GetValue<int>() >= acknowledged[w], $"writer {w}: stored {load["w" + w]}, acknowledged {acknowledged[w]}");
        }

        int SurvivorWrites() => acknowledged.Where((_, w) => w % 2 == 1).Sum();
    }

    [PostgresFact]
    public async Task A_sqlite_folder_moves_to_postgres_by_export_and_then_import()
    {
        using var sqlite = new TestDataFolder();
        var backup = sqlite.Path + "-backup.json";
        string uid;
        // The block ends before the export starts, so the embedded services have been disposed and
        // no longer use the folder.
        await using (var services = await EmbeddedServices.StartAsync(sqlite.Path))
        {
            var signUp = await PostJson(services.BaseUrl, "identitytoolkit.googleapis.com/v1/accounts:signUp", new { email = "move@example.org", password = "move-password", returnSecureToken = true });
            uid = signUp["localId"]!.GetValue<string>();
            await Put(services.BaseUrl, "PlayerData/" + uid, signUp["idToken"]!.GetValue<string>(), "{\"PlayerCoin\":42}");
        }
        try
        {
            // The export names no PostgreSQL database: it reads the SQLite folder.
            var export = await ServerProcess.RunToEndAsync("export", backup, "--data-dir", sqlite.Path, "--postgres", "");
            Assert.True(export.ExitCode == 0, export.Output);
            var import = await ServerProcess.RunToEndAsync("import", backup, "--data-dir", _data.Path);
            Assert.True(import.ExitCode == 0, import.Output);

            await using var server = await ServerProcess.StartAsync(_data.Path);
            var signIn = await PostJson(server.BaseUrl, "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword", new { email = "move@example.org", password = "move-password", returnSecureToken = true });
            // The same password leading to the same uid shows that the account itself moved, not
            // just the tree.
            Assert.Equal(uid, signIn["localId"]!.GetValue<string>());
            Assert.Equal("{\"PlayerCoin\":42}", await _http.GetStringAsync(Document(server.BaseUrl, "PlayerData/" + uid, signIn["idToken"]!.GetValue<string>())));
        }
        finally
        {
            File.Delete(backup);
        }
    }

    [Fact]
    public async Task Plain_http_on_a_non_loopback_address_is_refused()
    {
        var run = await ServerProcess.RunToEndAsync("--urls", "http://0.0.0.0:0", "--data-dir", _data.Path);
        // Refused options exit with 2, while the unreadable backup in the import test exits with
        // 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("https://", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The base address ends in a slash, so the path is given without one. Load/w3 with the
    /// credential a+b becomes Load/w3.json?auth=a%2Bb, an empty path becomes .json for the root,
    /// and a null credential leaves the query out.
    /// </summary>
    private static string Document(Uri baseUrl, string path, string? auth) =>
        baseUrl + path + ".json" + (auth is null ? "" : "?auth=" + Uri.EscapeDataString(auth));

    private async Task Put(Uri baseUrl, string path, string credential, string body)
    {
        using var response = await _http.PutAsync(Document(baseUrl, path, credential), new StringContent(body));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private async Task<JsonNode> PostJson(Uri baseUrl, string path, object body)
    {
        using var response = await _http.PostAsJsonAsync(baseUrl + path, body);
        var text = await response.Content.ReadAsStringAsync();
        // The response text is the assertion's message, so a failure shows the server's own error.
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonNode.Parse(text)!;
    }
}
