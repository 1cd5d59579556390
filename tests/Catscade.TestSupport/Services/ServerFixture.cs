using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Catscade.Services;
using Catscade.Services.Hosting;
using Catscade.Services.Runs;
using Catscade.TestSupport.Clocks;
using Catscade.TestSupport.Files;

namespace Catscade.TestSupport.Services;

/// <summary>
/// One real server per test class: the embedded entry point on a loopback port, in a fresh data
/// folder (or a fresh PostgreSQL schema, see <see cref="StoreUnderTest"/>), with a clock the tests
/// can move. Clients speak plain HTTP to it; the game's tests point a game's clients at it.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly IDisposable _folder;
    private readonly bool _folderStore;
    private int _users;

    public ServerFixture()
    {
        var folder = new TestDataFolder();
        _folder = folder;
        DataDirectory = folder.Path;
    }

    private ServerFixture(TempFolder folder)
    {
        _folder = folder;
        _folderStore = true;
        DataDirectory = folder.Path;
    }

    public EmbeddedServices Services { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public TestClock Clock { get; } = new();

    public string DataDirectory { get; }

    /// <summary>Replays the uploaded run records; none, and the services take the shipped default.</summary>
    public IRunVerifier? RunVerifier { get; init; }

    public string OperatorCredential => _folderStore ? File.ReadAllText(Services.OperatorCredentialPath).Trim() : StoreUnderTest.OperatorCredential(DataDirectory);

    /// <summary>The services again on the data another server (a finished game's own) left in this folder, its own SQLite store; the folder is removed at the end.</summary>
    public static async Task<ServerFixture> OpenAsync(string dataDirectory)
    {
        var fixture = new ServerFixture(TempFolder.Existing(dataDirectory));
        await fixture.InitializeAsync();
        return fixture;
    }

    /// <summary>The services holding the leaderboard to verified runs replayed by <paramref name="verifier"/> (removed at the end).</summary>
    public static async Task<ServerFixture> StartVerifyingAsync(IRunVerifier verifier)
    {
        var fixture = new ServerFixture { RunVerifier = verifier };
        TurnVerificationOn(fixture.DataDirectory);
        await fixture.InitializeAsync();
        return fixture;
    }

    /// <summary>Writes the shipped rules with verifyRuns on as the server folder's own.</summary>
    public static void TurnVerificationOn(string serverDirectory)
    {
        using var stream = typeof(EmbeddedServices).Assembly.GetManifestResourceStream("Catscade.Services.Rules.rules.json")!;
        using var reader = new StreamReader(stream);
        var rules = reader.ReadToEnd();
        if (!rules.Contains("\"verifyRuns\": false", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the shipped rules no longer say \"verifyRuns\": false");
        }

        Directory.CreateDirectory(serverDirectory);
        File.WriteAllText(Path.Combine(serverDirectory, "rules.json"), rules.Replace("\"verifyRuns\": false", "\"verifyRuns\": true", StringComparison.Ordinal));
    }

    public virtual async Task InitializeAsync()
    {
        Services = await EmbeddedServices.StartAsync(DataDirectory, Adjust);
    }

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>Settings a derived fixture changes (a small body limit, an API key).</summary>
    internal virtual void Adjust(ServiceOptions options)
    {
        options.Clock = Clock;
        if (RunVerifier is not null)
        {
            options.Verifier = RunVerifier;
        }

        options.Postgres = _folderStore ? null : StoreUnderTest.ConnectionFor(DataDirectory);
        // These suites sign up and fail far more often from one address than any player would.
        options.MaxSignUpsPerAddress = 100_000;
        options.MaxFailedSignInsPerAddress = 100_000;
    }

    public string Db(string path, string? auth = null, string query = "") =>
        Services.DatabaseUrl + path + ".json" + (auth is null ? "" : "?auth=" + Uri.EscapeDataString(auth)) + query;

    public string AsOperator(string path) => Db(path, OperatorCredential);

    public Task<Answer> Get(string url) => Send(HttpMethod.Get, url, null);

    public Task<Answer> Put(string url, string body) => Send(HttpMethod.Put, url, body);

    public Task<Answer> Patch(string url, string body) => Send(HttpMethod.Patch, url, body);

    public Task<Answer> Delete(string url) => Send(HttpMethod.Delete, url, null);

    public async Task<Answer> Send(HttpMethod method, string url, string? body)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return await Answer.From(await Http.SendAsync(request));
    }

    public async Task<Answer> Account(string operation, object body) =>
        await Answer.From(await Http.PostAsJsonAsync(Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation, body));

    public async Task<Answer> GameSignIn(string operation, object body) =>
        await Answer.From(await Http.PostAsJsonAsync(Services.GameSignInUrl + "devices:" + operation, body));

    public async Task<Answer> Refresh(string refreshToken)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken });
        return await Answer.From(await Http.PostAsync(Services.AccountServiceUrl + "securetoken.googleapis.com/v1/token", form));
    }

    /// <summary>A new e-mail account, signed in.</summary>
    public async Task<SignedInUser> SignUp(string? email = null, string password = "secret-password")
    {
        email ??= $"player{Interlocked.Increment(ref _users)}-{Guid.NewGuid():N}@example.org";
        var answer = await Account("signUp", new { email, password, returnSecureToken = true });
        var json = answer.Json!;
        Assert.True(json["idToken"] is not null, answer.Body);
        return new SignedInUser(json["localId"]!.GetValue<string>(), json["idToken"]!.GetValue<string>(), json["refreshToken"]!.GetValue<string>(), email);
    }

    /// <summary>A signed-in user who registered <paramref name="nickname"/> the way the game does.</summary>
    public async Task<SignedInUser> PlayerWithNickname(string nickname)
    {
        var user = await SignUp();
        var name = Uri.EscapeDataString(nickname);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Put(Db("NickName/" + name, user.IdToken), new JsonObject { ["NickName"] = nickname }.ToJsonString())).Status);
        var profile = new JsonObject { ["PlayerUID"] = user.Uid, ["PlayerName"] = nickname, ["PlayerCoin"] = 0 };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Put(Db("PlayerData/" + user.Uid, user.IdToken), profile.ToJsonString())).Status);
        return user;
    }

    /// <summary>Writes a document as the operator, past the access rules (test set-up only).</summary>
    public async Task PutAsOperatorAsync(string path, string json)
    {
        var answer = await Put(AsOperator(path), json);
        Assert.True(answer.Status == System.Net.HttpStatusCode.OK, $"PUT {path}: {(int)answer.Status} {answer.Body}");
    }

    public async Task<string> GetAsOperatorAsync(string path) => (await Get(AsOperator(path))).Body;

    /// <summary>The same read without an await (see <see cref="OperatorRead"/>).</summary>
    public string GetAsOperator(string path) => OperatorRead.Get(Services.DatabaseUrl, OperatorCredential, path);
}
