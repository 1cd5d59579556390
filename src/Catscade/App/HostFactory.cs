using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Hosting.Window;

namespace Catscade.App;

/// <summary>Picks the headless host or the window; without a display, says so instead of crashing.</summary>
public static class HostFactory
{
    /// <summary>The host; the window keeps its size, position and mode in <paramref name="settings"/> when given.</summary>
    public static GameHost? Create(bool headless, ILog log, SettingsStore? settings = null)
    {
        if (headless)
        {
            return new GameHost(new HeadlessBackend(), new SilentAudioDevice());
        }

        if (WindowHostFactory.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem + " Or run with --headless.");
            return null;
        }

        var window = WindowHostFactory.Create(log, new WindowSettings { Store = settings });
        return new GameHost(window.Backend, window.Audio);
    }
}
