using Catscade.Services.GameSignIn;
using Catscade.Services.Hosting;

namespace Catscade.Services;

/// <summary>
/// The services running inside another process (the game's default): the same server as the
/// standalone one, on a free loopback port, with its data in the given folder.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private EmbeddedServices(WebApplication app, Uri baseUrl, string operatorCredentialPath)
    {
        _app = app;
        BaseUrl = baseUrl;
        OperatorCredentialPath = operatorCredentialPath;
    }

    /// <summary>The server's root, such as http://127.0.0.1:PORT/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The database base URL, ending in "/"; a document is at this + path + ".json".</summary>
    public string DatabaseUrl => BaseUrl.AbsoluteUri;

    /// <summary>The root under which identitytoolkit.googleapis.com/v1/... and securetoken.googleapis.com/v1/token live.</summary>
    public string AccountServiceUrl => BaseUrl.AbsoluteUri;

    /// <summary>The root of the game sign-in endpoints (devices:register, devices:signIn), ending in "/".</summary>
    public string GameSignInUrl => new Uri(BaseUrl, GameSignInEndpoints.Prefix.TrimStart('/') + "/").AbsoluteUri;

    /// <summary>The file holding the operator credential (readable by its owner only); on PostgreSQL it is a row of the database's `secrets` table instead, and no file is made.</summary>
    public string OperatorCredentialPath { get; }

    public static Task<EmbeddedServices> StartAsync(string dataDirectory, CancellationToken cancellationToken = default) =>
        StartAsync(dataDirectory, adjust: null, cancellationToken);

    /// <summary>The same start, with the server's warnings and errors handed to the game's log instead of the console.</summary>
    public static Task<EmbeddedServices> StartAsync(string dataDirectory, Action<LogLevel, string> log, CancellationToken cancellationToken = default) =>
        StartAsync(dataDirectory, options => options.LogTo = log, cancellationToken);

    /// <summary>The same start, with the log handed to the game and run records replayed by <paramref name="verifier"/>.</summary>
    public static Task<EmbeddedServices> StartAsync(string dataDirectory, Action<LogLevel, string> log, Runs.IRunVerifier? verifier, CancellationToken cancellationToken = default) =>
        StartAsync(dataDirectory, options =>
        {
            options.LogTo = log;
            options.Verifier = verifier;
        }, cancellationToken);

    /// <summary>For tests: the same start with settings changed, such as the clock.</summary>
    internal static async Task<EmbeddedServices> StartAsync(string dataDirectory, Action<ServiceOptions>? adjust, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        string[] args = ["--urls=http://127.0.0.1:0", "--hostBuilder:reloadConfigOnChange=false"];
        var app = await ServicesApp.BuildAsync(args, options =>
        {
            options.DataDirectory = dataDirectory;
            options.Quiet = true;
            options.StopsOnSignals = false;
            adjust?.Invoke(options);
        }).ConfigureAwait(false);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var baseUrl = new Uri(ServicesApp.Addresses(app)[0].TrimEnd('/') + "/");
        var credential = new Storage.DataFolder(dataDirectory).OperatorCredentialFile;
        return new EmbeddedServices(app, baseUrl, credential);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
