using Catscade.Engine.Audio;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Hosting.Window;

namespace Catscade.App;

/// <summary>Picks the headless host or the window; without a display, says so instead of crashing.</summary>
public static class HostFactory
{
    public static GameHost? Create(bool headless, ILog log)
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

        var window = WindowHostFactory.Create(log);
        return new GameHost(window.Backend, window.Audio);
    }
}
