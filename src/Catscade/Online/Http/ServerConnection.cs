using Catscade.Engine.Diagnostics;
using Catscade.Services;
using Catscade.Services.Runs;

namespace Catscade.Online.Http;

/// <summary>
/// The server the game talks to, known at once (a configured URL) or once the embedded services
/// have started beside the game. Clients wait for <see cref="Ready"/>; the game polls
/// <see cref="IsReady"/> on its main thread.
/// </summary>
public sealed class ServerConnection : IAsyncDisposable
{
    private readonly Task<EmbeddedServices>? _embedded;

    private ServerConnection(Task<ServerAddresses> ready, Task<EmbeddedServices>? embedded = null)
    {
        Ready = ready;
        _embedded = embedded;
    }

    /// <summary>No server: ready at once, with empty addresses, so every request fails and says so.</summary>
    public static ServerConnection None => new(Task.FromResult(ServerAddresses.None));

    public Task<ServerAddresses> Ready { get; }

    public bool IsReady => Ready.IsCompletedSuccessfully;

    public bool HasFailed => Ready.IsFaulted || Ready.IsCanceled;

    /// <summary>The addresses once ready; empty addresses before, or when the start failed.</summary>
    public ServerAddresses Addresses => IsReady ? Ready.GetAwaiter().GetResult() : ServerAddresses.None;

    /// <summary>The embedded server's operator credential file, once it runs; null for a configured server.</summary>
    public string? OperatorCredentialPath =>
        _embedded is { IsCompletedSuccessfully: true } e ? e.GetAwaiter().GetResult().OperatorCredentialPath : null;

    /// <summary>What waiting for <see cref="Ready"/> throws when the embedded server never started.</summary>
    internal static bool NeverStarted(Exception e) =>
        e is AggregateException or InvalidOperationException or IOException or System.Net.Sockets.SocketException;

    public static ServerConnection ForAddresses(ServerAddresses addresses) => new(Task.FromResult(addresses));

    /// <summary>Starts the services in this process on a free loopback port, with their data in this folder; uploaded runs are replayed by <paramref name="verifier"/>.</summary>
    public static ServerConnection StartEmbedded(string dataDirectory, ILog log, IRunVerifier? verifier = null)
    {
        var embedded = Task.Run(() => EmbeddedServices.StartAsync(
            dataDirectory,
            (level, line) => log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? LogLevel.Error : LogLevel.Warning, line),
            verifier));
        var ready = embedded.ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    log.LogError($"The game's own server did not start: {t.Exception?.GetBaseException().Message}");
                }

                var services = t.GetAwaiter().GetResult();
                return new ServerAddresses(services.DatabaseUrl, services.AccountServiceUrl, services.GameSignInUrl);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return new ServerConnection(ready, embedded);
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is null)
        {
            return;
        }

        EmbeddedServices services;
        try
        {
            services = await _embedded.ConfigureAwait(false);
        }
        catch (Exception) when (_embedded.IsFaulted || _embedded.IsCanceled)
        {
            // A server that never started (whatever stopped it) has nothing to stop.
            return;
        }

        try
        {
            await services.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Stopping is best effort at exit; the data is already committed.
        }
    }
}
