/*
 * Runs the server executable and its export, import and check commands against temporary data
 * folders. A typical test fills _source through HTTP, stops the server, exports to _backup,
 * imports that file and starts a server again to see what the restored data allows. Put returns
 * the status code so that refusals can be asserted, while RunOk and Account fail the test at once,
 * since later steps rest on them. Accounts share one fixed password, which is what lets SignIn
 * work after a restore.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// export and import with the real executable: a restore into a fresh data folder is exact (who
/// holds each nickname, the accounts and their passwords), and a faulty file changes nothing.
/// </summary>
public sealed class RestoreTests : IDisposable
{
    private readonly TestDataFolder _source = new();
    private readonly TestDataFolder _target = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// The random part of the name keeps tests that run at the same time from writing to one
    /// another's backup.
    /// </summary>
    private readonly string _backup = Path.Combine(Path.GetTempPath(), "catscade-restore-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        _http.Dispose();
        _source.Dispose();
        _target.Dispose();
        // File.Delete does nothing when the file is absent, so a test that made no backup cleans
        // up the same way.
        File.Delete(_backup);
    }

    [Fact]
    public async Task After_a_restore_every_nickname_still_belongs_to_its_registrant_and_nobody_else_can_write_its_entry()
    {
        // Declared outside the server's block because the session is tried again at the very end,
        // after the second import.
        string bobsSession;
        await using (var server = await ServerProcess.StartAsync(_source.Path))
        {
            var bob = await SignUp(server, "bob@example.org");
            bobsSession = bob.Refresh;
            Assert.Equal(HttpStatusCode.OK, await Put(server, "NickName/bobby", bob.Token, "{\"NickName\":\"bobby\"}"));
            // Bob's profile leaves the name empty on purpose: his claim to "bobby" rests on the
            // registration alone, so a restore that worked out owners from profiles would lose it.
            Assert.Equal(HttpStatusCode.OK, await Put(server, "PlayerData/" + bob.Uid, bob.Token, "{\"PlayerUID\":\"" + bob.Uid + "\",\"PlayerName\":\"\"}"));
            var mallory = await SignUp(server, "mallory@example.org");
            Assert.Equal(HttpStatusCode.Unauthorized, await Put(server, "PlayerData/" + mallory.Uid + "/PlayerName", mallory.Token, "\"bobby\""));
            // A profile that claims another's nickname, as stored before names were set once: it proves nothing.
            Assert.Equal(HttpStatusCode.OK, await Put(server, "PlayerData/" + mallory.Uid + "/PlayerName", Operator(_source), "\"bobby\""));
            // Alice is the ordinary case, with nickname, profile and ranking entry agreeing, and
            // she must come through the restore unchanged.
            var alice = await SignUp(server, "alice@example.org");
            Assert.Equal(HttpStatusCode.OK, await Put(server, "NickName/alice", alice.Token, "{\"NickName\":\"alice\"}"));
            Assert.Equal(HttpStatusCode.OK, await Put(server, "PlayerData/" + alice.Uid, alice.Token, "{\"PlayerUID\":\"" + alice.Uid + "\",\"PlayerName\":\"alice\"}"));
            Assert.Equal(HttpStatusCode.OK, await Put(server, "Ranking/alice", alice.Token, "{\"PlayerName\":\"alice\",\"Score\":7,\"Zestrel\":1}"));
            await server.StopAsync();
        }

        await RunOk("export", _backup, "--data-dir", _source.Path);
        // The target folder is new, so whatever the restored server knows came from the backup
        // file.
        await RunOk("import", _backup, "--data-dir", _target.Path);

        await using (var restored = await ServerProcess.StartAsync(_target.Path))
        {
            var bob = await SignIn(restored, "bob@example.org");
            var mallory = await SignIn(restored, "mallory@example.org");
            var alice = await SignIn(restored, "alice@example.org");
            // Mallory's restored profile says "bobby". If the import took ownership from profiles,
            // this write would succeed.
            Assert.Equal(HttpStatusCode.Unauthorized, await Put(restored, "Ranking/bobby", mallory.Token, "{\"PlayerName\":\"bobby\",\"Score\":999,\"Zestrel\":9}"));
            Assert.Equal(HttpStatusCode.Unauthorized, await Put(restored, "Ranking/alice", mallory.Token, "{\"PlayerName\":\"alice\",\"Score\":0,\"Zestrel\":0}"));
            // Bob's name is still empty in the restored profile. He fills it in first, which
            // Mallory was refused above, and then writes the ranking entry for it.
            Assert.Equal(HttpStatusCode.OK, await Put(restored, "PlayerData/" + bob.Uid + "/PlayerName", bob.Token, "\"bobby\""));
            Assert.Equal(HttpStatusCode.OK, await Put(restored, "Ranking/bobby", bob.Token, "{\"PlayerName\":\"bobby\",\"Score\":3,\"Zestrel\":0}"));
            Assert.Equal(HttpStatusCode.OK, await Put(restored, "Ranking/alice", alice.Token, "{\"PlayerName\":\"alice\",\"Score\":8,\"Zestrel\":1}"));
            // Bob already holds "bobby", and the restored server must remember that when he tries
            // to register a second nickname.
            Assert.Equal(HttpStatusCode.Unauthorized, await Put(restored, "NickName/bobby2", bob.Token, "{\"NickName\":\"bobby2\"}"));
        }

        // Restored over the folder it came from: the accounts are the same, their sessions have ended.
        await RunOk("import", _backup, "--data-dir", _source.Path);
        await using var again = await ServerProcess.StartAsync(_source.Path);
        // This refresh token was issued before the export. The import into the same folder must
        // end it although the account itself remains.
        using var refresh = await _http.PostAsync(again.BaseUrl + "securetoken.googleapis.com/v1/token", new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = bobsSession }));
        Assert.False(refresh.IsSuccessStatusCode);
        // The password still works, so the refusal above concerns the session and not the account.
        await SignIn(again, "bob@example.org");
    }

    /// <summary>
    /// Each row makes one textual edit to a valid export, so the search text must match the
    /// exported JSON to the character. The row that searches for PlayerName followed by Score hits
    /// the ranking entry and spares the profile, while the shorter search text in the first row
    /// matches both. Putting "nobody" in front of the registrant's uid yields a uid that no account
    /// has.
    /// </summary>
    public static TheoryData<string, string, string> FaultyFiles => new()
    {
        // what is wrong, text to find in the file, what replaces it
        { "a lone surrogate in a profile", "\"PlayerName\":\"keeper\"", "\"PlayerName\":\"\\ud800\"" },
        { "a text score", "\"Score\":7", "\"Score\":\"lots\"" },
        { "an entry under another name", "\"PlayerName\":\"keeper\",\"Score\"", "\"PlayerName\":\"other\",\"Score\"" },
        { "a registrant without an account", "\"nicknameOwners\":{\"keeper\":\"", "\"nicknameOwners\":{\"keeper\":\"nobody" },
        { "an unknown account column", "\"accounts\":[{", "\"accounts\":[{\"is_admin\":1," },
        { "two accounts with one e-mail", "\"accounts\":[{", "\"accounts\":[{\"uid\":\"twin\",\"email\":\"keeper@example.org\",\"provider\":\"password\",\"created_ms\":1,\"last_login_ms\":1},{" },
        { "a tree without registrants or accounts", "{\"format\":\"catscade-backup\",\"version\":2,\"tree\":", "{\"tree\":" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public async Task A_faulty_backup_is_refused_with_its_faults_named_and_nothing_changes(string fault, string find, string replace)
    {
        await using (var server = await ServerProcess.StartAsync(_source.Path))
        {
            var keeper = await SignUp(server, "keeper@example.org");
            Assert.Equal(HttpStatusCode.OK, await Put(server, "NickName/keeper", keeper.Token, "{\"NickName\":\"keeper\"}"));
            Assert.Equal(HttpStatusCode.OK, await Put(server, "PlayerData/" + keeper.Uid, keeper.Token, "{\"PlayerName\":\"keeper\"}"));
            Assert.Equal(HttpStatusCode.OK, await Put(server, "Ranking/keeper", keeper.Token, "{\"PlayerName\":\"keeper\",\"Score\":7,\"Zestrel\":1}"));
            await server.StopAsync();
        }
        await RunOk("export", _backup, "--data-dir", _source.Path);
        var text = await File.ReadAllTextAsync(_backup);
        // Guards the test itself: if the search text were missing, Replace would change nothing
        // and the file would still be valid.
        Assert.Contains(find, text, StringComparison.Ordinal);
        await File.WriteAllTextAsync(_backup, text.Replace(find, replace, StringComparison.Ordinal));
        // Taken after the server has stopped, because Snapshot starts a server of its own on the
        // same folder.
        var before = await Snapshot();

        // Imports over the folder that already holds data, so anything written before the refusal
        // would show up in the second snapshot.
        var import = await ServerProcess.RunToEndAsync("import", _backup, "--data-dir", _source.Path);

        Assert.True(import.ExitCode == 1, fault + ": " + import.Output);
        Assert.Contains("Import refused, nothing changed", import.Output, StringComparison.Ordinal);
        Assert.Equal(before, await Snapshot());
    }

    [Fact]
    public async Task Check_names_what_a_restore_would_refuse_beside_a_running_server()
    {
        await using var server = await ServerProcess.StartAsync(_source.Path);
        // The operator passes every rule, so only the operator can leave a document of the wrong shape.
        Assert.Equal(HttpStatusCode.OK, await Put(server, "Ranking/legacy", Operator(_source), "{\"PlayerName\":\"legacy\",\"Score\":\"lots\",\"Zestrel\":0}"));

        var faulty = await ServerProcess.RunToEndAsync("check", "--data-dir", _source.Path);
        // Writing null takes the faulty entry away. The second check then has to pass, which ties
        // the first failure to that entry.
        Assert.Equal(HttpStatusCode.OK, await Put(server, "Ranking/legacy", Operator(_source), "null"));
        var clean = await ServerProcess.RunToEndAsync("check", "--data-dir", _source.Path);

        Assert.True(faulty.ExitCode == 1, faulty.Output);
        // The fault is named by the document's path followed by the place inside it.
        Assert.Contains("Ranking/legacy: /Score", faulty.Output, StringComparison.Ordinal);
        Assert.True(clean.ExitCode == 0, clean.Output);
    }

    /// <summary>The whole tree and whether the account still signs in.</summary>
    private async Task<string> Snapshot()
    {
        // Reads the whole tree with the operator's credential, then tries keeper's password,
        // because accounts are not part of the tree. The server is stopped before returning so
        // that the next command or snapshot does not find it still running.
        await using var server = await ServerProcess.StartAsync(_source.Path);
        var tree = await _http.GetStringAsync(server.BaseUrl + ".json?auth=" + Uri.EscapeDataString(Operator(_source)));
        using var signIn = await _http.PostAsJsonAsync(server.BaseUrl + "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword", new { email = "keeper@example.org", password = "keep-password" });
        await server.StopAsync();
        return tree + " " + signIn.StatusCode;
    }

    private static async Task RunOk(params string[] args)
    {
        var run = await ServerProcess.RunToEndAsync(args);
        // Only the command name goes into the message, followed by the program's output, which
        // says what went wrong.
        Assert.True(run.ExitCode == 0, string.Join(' ', args[..1]) + ": " + run.Output);
    }

    /// <summary>
    /// The credential belongs to one data folder, so it has to be taken from the folder the
    /// addressed server runs on.
    /// </summary>
    private static string Operator(TestDataFolder folder) => StoreUnderTest.OperatorCredential(folder.Path);

    private async Task<HttpStatusCode> Put(ServerProcess server, string path, string auth, string body)
    {
        // The credential travels in the query string and is escaped, so that characters with a
        // meaning in a URL arrive intact.
        using var response = await _http.PutAsync(server.BaseUrl + path + ".json?auth=" + Uri.EscapeDataString(auth), new StringContent(body));
        return response.StatusCode;
    }

    private Task<(string Uid, string Token, string Refresh)> SignUp(ServerProcess server, string email) => Account(server, "signUp", email);

    private Task<(string Uid, string Token, string Refresh)> SignIn(ServerProcess server, string email) => Account(server, "signInWithPassword", email);

    /// <summary>
    /// Sign-up and sign-in differ in the operation name alone and answer with the same three
    /// fields, so both go through here. The body is parsed before the status is checked so that a
    /// failure can show it.
    /// </summary>
    private async Task<(string Uid, string Token, string Refresh)> Account(ServerProcess server, string operation, string email)
    {
        using var response = await _http.PostAsJsonAsync(server.BaseUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation, new { email, password = "keep-password", returnSecureToken = true });
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(response.IsSuccessStatusCode, json.ToJsonString());
        return (json["localId"]!.GetValue<string>(), json["idToken"]!.GetValue<string>(), json["refreshToken"]!.GetValue<string>());
    }
}
