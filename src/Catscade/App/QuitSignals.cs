using System.Runtime.InteropServices;

namespace Catscade.App;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal (SIGHUP) end the game the way its Quit button does: the
/// request goes to the main thread, whose quit path waits for the last uploads and stops the
/// game's own server. A second signal, or a quit that hangs past <see cref="Patience"/>, ends the
/// process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Action<string> _requestQuit;
    private readonly Action<string> _giveUp;
    private readonly PosixSignalRegistration[] _registrations;
    private Timer? _watchdog;
    private int _received;

    /// <param name="requestQuit">Asks the main thread to quit; gets the signal's name. Called on a signal thread.</param>
    /// <param name="giveUp">Ends the process when the quit does not finish in time; gets a line to log.</param>
    public QuitSignals(Action<string> requestQuit, Action<string> giveUp)
    {
        _requestQuit = requestQuit;
        _giveUp = giveUp;
        _registrations = OperatingSystem.IsWindows()
            ? [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)]
            : [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
            ];
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _watchdog?.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Asked twice: the default action ends the process now.
            return;
        }

        context.Cancel = true;
        var name = context.Signal.ToString();
        _watchdog = new Timer(_ => _giveUp($"The game did not end within {Patience.TotalSeconds:0} s of {name}; ending it now"), null, Patience, Timeout.InfiniteTimeSpan);
        _requestQuit(name);
    }
}
