namespace Catscade.Services.Hosting;

/// <summary>
/// The lifetime of a server that lives inside another program: it hooks no signals (the default
/// one stops the server on Ctrl+C and SIGTERM while the program goes on), so it starts and stops
/// only when its owner says.
/// </summary>
internal sealed class ProcessOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
