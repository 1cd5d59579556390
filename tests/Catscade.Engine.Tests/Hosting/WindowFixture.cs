using System.Collections.Concurrent;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>
/// The one window a process may have, opened once for every window test. OpenGL belongs to the
/// thread that opened the window, and xunit moves tests between threads, so everything that
/// touches the window runs on the fixture's own thread through <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private WindowHost? _host;

    public WindowFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
        if (WindowHostFactory.HasDisplay)
        {
            Run(() => _host = WindowHostFactory.Create(Log));
        }
    }

    public MemoryLog Log { get; } = new();

    public WindowHost Host => _host ?? throw new InvalidOperationException("no display, so no window");

    /// <summary>Where the tests leave their screenshots for people to look at.</summary>
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });

    public void Dispose()
    {
        if (_host is { } host)
        {
            Run(host.Backend.Dispose);
        }

        _work.CompleteAdding();
        _thread.Join();
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }
    }
}
