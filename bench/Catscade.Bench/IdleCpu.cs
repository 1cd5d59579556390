/*
 * Starts the game in a real window over a temporary data directory and measures how much processor
 * time its lobby uses. Run checks the arguments and the display first, then builds settings, host,
 * services and runtime in that order, since each is handed to a later one. One HostLoop goes
 * through RunFor twice: the first pass lets the lobby settle, the second lies between two readings
 * of the process's CPU time.
 */
using System.Diagnostics;
using System.Globalization;
using Catscade.App;
using Catscade.Engine.Hosting;
using Catscade.Engine.Hosting.Window;
using Catscade.Hub;

namespace Catscade.Bench;

/// <summary>
/// What an idle lobby costs in the real window: the game starts in the lobby as
/// <c>catscade --scene LobbyScene</c> does, settles, then runs its frames for a while; prints the
/// process's CPU seconds per second (every thread, a software renderer's included) and the frame
/// rate. <c>--size W H</c> opens the window at that size instead of the largest that fits.
/// </summary>
internal static class IdleCpu
{
    public const string Command = "idle-cpu";
    private const string Usage = "Usage: Catscade.Bench idle-cpu [--seconds N] [--settle N] [--size WIDTH HEIGHT]";

    public static int Run(string[] args)
    {
        // A missing or unparsable value falls back to the default, so "--seconds abc" measures for
        // 20 seconds.
        var seconds = FrameTimes.Option(args, "--seconds", 20.0);
        var settle = FrameTimes.Option(args, "--settle", 5.0);
        var sizeAt = Array.IndexOf(args, "--size");
        // Both numbers must follow --size: with only "--size 800", sizeAt is 0 and 0 + 2 reaches
        // the length of 2, so the usage is printed.
        if (seconds <= 0 || (sizeAt >= 0 && sizeAt + 2 >= args.Length))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (WindowHostFactory.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        var dataDir = Directory.CreateTempSubdirectory("catscade-idle-").FullName;
        var options = new LaunchOptions { DataDirectory = dataDir, Seed = 7, Scene = SceneNames.Lobby };
        var log = new FrameTimes.ErrorsOnlyLog();
        var settings = GameLauncher.OpenSettings(options, log);
        if (sizeAt >= 0)
        {
            var width = int.Parse(args[sizeAt + 1], CultureInfo.InvariantCulture);
            var height = int.Parse(args[sizeAt + 2], CultureInfo.InvariantCulture);
            // Saved before the host is created, because the host gets its settings at creation.
            new WindowPlacement(0, 0, width, height, false).Save(settings);
        }

        using var host = HostFactory.Create(false, log, settings)!;
        var services = GameComposition.ServicesFor(options, Path.Combine(dataDir, "settings.json"), log);
        var runtime = GameComposition.CreateRuntime(options, log, services, host.Audio, settings);
        try
        {
            runtime.Boot(SceneNames.Intro);
            runtime.Scenes.LoadScene(SceneNames.Lobby);
            var loop = new HostLoop(runtime, host.Backend);
            RunFor(loop, settle);
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var (frames, elapsed) = RunFor(loop, seconds);
            // Process can hold on to figures it has read; without this second refresh the
            // difference could come out as zero.
            process.Refresh();
            var used = (process.TotalProcessorTime - cpu).TotalSeconds;
            var window = host.Backend is WindowBackend w ? w.Size : default;
            // Divides by the measured time, not the requested one: 3 CPU seconds over 20 s print
            // as 0.15 cores, and a value above 1 means several threads were busy.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle lobby, window {window.Width} x {window.Height}: {used:0.00} CPU s over {elapsed:0.0} s ({used / elapsed:0.00} cores), {frames / elapsed:0.0} frames a second"));
            return 0;
        }
        finally
        {
            // The directory goes last, after the runtime and the server have stopped, as the
            // services were given a path inside it.
            runtime.Shutdown();
            services.Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The clock is read only between frames, so the last one may overrun the limit; zero or less
    /// runs no frame.
    /// </summary>
    private static (int Frames, double Seconds) RunFor(HostLoop loop, double seconds)
    {
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds)
        {
            loop.RunFrame();
            frames++;
        }

        return (frames, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }
}
