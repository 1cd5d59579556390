using System.Net.Http.Headers;
using System.Text;
using Catscade.App;
using Catscade.App.Replay;
using Catscade.Engine.Diagnostics;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Services;
using Catscade.Services.Runs;

namespace Catscade.Tests.Online;

/// <summary>The real services on a loopback port, with a fresh data folder for one test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private static readonly HttpClient Http = new();

    public ServerFixture()
        : this(Directory.CreateTempSubdirectory("catscade-server-").FullName)
    {
    }

    private ServerFixture(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    public EmbeddedServices Server { get; private set; } = null!;

    public ServerAddresses Addresses => new(Server.DatabaseUrl, Server.AccountServiceUrl, Server.GameSignInUrl);

    private IRunVerifier? _verifier;

    public async Task InitializeAsync() =>
        Server = _verifier is null ? await EmbeddedServices.StartAsync(DataDirectory) : await EmbeddedServices.StartAsync(DataDirectory, (_, _) => { }, _verifier);

    /// <summary>The services holding the leaderboard to verified runs, replayed by the game's own replayer (removed at the end).</summary>
    public static async Task<ServerFixture> StartVerifyingAsync()
    {
        var fixture = new ServerFixture(Directory.CreateTempSubdirectory("catscade-server-").FullName) { _verifier = new ReplayVerifier() };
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
        Assert.Contains("\"verifyRuns\": false", rules, StringComparison.Ordinal);
        Directory.CreateDirectory(serverDirectory);
        File.WriteAllText(Path.Combine(serverDirectory, "rules.json"), rules.Replace("\"verifyRuns\": false", "\"verifyRuns\": true", StringComparison.Ordinal));
    }

    /// <summary>The services again on the data a finished game's own server left in this folder (removed at the end).</summary>
    public static async Task<ServerFixture> OpenAsync(string dataDirectory)
    {
        var fixture = new ServerFixture(dataDirectory);
        await fixture.InitializeAsync();
        return fixture;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A game's clients for this server; credentials shared when a test restarts the game.</summary>
    public GameServices Services(ILog log, ICredentialStore? credentials = null, TimeProvider? clock = null) =>
        GameComposition.ServicesFor(ServerConnection.ForAddresses(Addresses), credentials ?? new MemoryCredentialStore(), log, adLoadDelay: TimeSpan.FromMilliseconds(20), clock: clock);

    /// <summary>Writes a document as the operator, past the access rules (test set-up only).</summary>
    public async Task PutAsOperatorAsync(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, Server.DatabaseUrl + path + ".json")
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await File.ReadAllTextAsync(Server.OperatorCredentialPath)).Trim());
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The same read without an await: a game's hub belongs to its thread, and a test that goes on
    /// after an await may go on on another thread, where the game finds no hub.
    /// </summary>
    public string GetAsOperator(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.DatabaseUrl + path + ".json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(Server.OperatorCredentialPath).Trim());
        using var response = Http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    public async Task<string> GetAsOperatorAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.DatabaseUrl + path + ".json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await File.ReadAllTextAsync(Server.OperatorCredentialPath)).Trim());
        using var response = await Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}
