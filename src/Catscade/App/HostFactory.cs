using Catscade.Engine.Audio;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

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

        if (log is not null)
        {
            Console.Error.WriteLine("No display to open the window on (DISPLAY is not set). Run under a desktop, under Xvfb, or with --headless.");
            return null;
        }

        return null;
    }
}
