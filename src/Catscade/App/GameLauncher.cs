using Catscade.App.Replay;
using Catscade.Engine.Content;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Online.Http;

namespace Catscade.App;

/// <summary>Runs the game for a command line on the chosen host: one game per data folder, its log, its quit signals; <see cref="GameComposition"/> puts it together.</summary>
public static class GameLauncher
{
    public const string AppName = "catscade";

    /// <summary>The exit status of a second copy started on a data folder that a running game holds.</summary>
    public const int AlreadyRunningStatus = 3;

    public static string DataDirectory(LaunchOptions options) =>
        options.DataDirectory is { } dir ? Path.GetFullPath(dir) : SettingsStore.DefaultDirectory(AppName);

    /// <summary>The stored settings; one store serves the window and the game, since each write rewrites the whole file.</summary>
    public static SettingsStore OpenSettings(LaunchOptions options, ILog log) =>
        SettingsStore.Open(Path.Combine(DataDirectory(options), "settings.json"), log.LogError);

    /// <summary>Where the log file lives in the data folder.</summary>
    public static string LogFilePath(string dataDirectory) => Path.Combine(dataDirectory, "logs", "catscade.log");

    /// <summary>Runs the game; returns the process exit status.</summary>
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Replay is not null)
        {
            // A replay plays offline and touches no data folder, so it runs beside a game.
            return ReplayLaunch.Run(options);
        }

        InputScript? script;
        try
        {
            script = options.InputScript is { } path ? LoadScript(path, options.Headless) : null;
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var dataDir = DataDirectory(options);
        using var instance = InstanceLock.TryAcquire(dataDir, out var refusal);
        if (instance is null)
        {
            Console.Error.WriteLine(refusal);
            return AlreadyRunningStatus;
        }

        using var log = OpenLog(dataDir, options.Verbose);
        if (instance.Problem is { } problem)
        {
            log.LogWarning(problem);
        }

        return Run(options, script, dataDir, log);
    }

    private static int Run(LaunchOptions options, InputScript? script, string dataDir, GameLog log)
    {
        var settings = OpenSettings(options, log);
        using var host = HostFactory.Create(options.Headless, log, settings);
        if (host is null)
        {
            return 1;
        }

        GameServices services;
        try
        {
            services = GameComposition.ServicesFor(options, settings, log);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var runtime = GameComposition.CreateRuntime(options, log, services, host.Audio, settings);
        using var signals = new QuitSignals(
            signal => runtime.MainThread.Post(() =>
            {
                log.Log($"{signal}: quitting");
                runtime.Quit();
            }),
            line =>
            {
                log.LogError(line);
                log.Dispose();
                Environment.Exit(1);
            });
        runtime.Boot(SceneNames.Intro);
        if (options.Autoplay || options.Scene == SceneNames.Game)
        {
            // A run needs a signed-in player with a profile: get there as a player would.
            QuickStart.Attach(runtime);
        }
        else if (options.Scene is { } first && first != SceneNames.Intro)
        {
            // The hub lives in the intro scene, so the asked-for scene follows after its first frame.
            runtime.Scenes.LoadScene(first);
        }

        if (options.Autoplay)
        {
            Game.AutoPlayer.Attach(runtime, options.AutoplayPace, options.AutoplayMissAfter);
        }

        TakeStartedWatcher()?.Invoke(runtime);
        var loop = new HostLoop(runtime, host.Backend)
        {
            MaxFrames = options.Frames,
            FinalScreenshot = options.Screenshot,
            Script = script,
        };
        try
        {
            return loop.Run();
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        finally
        {
            if (services.Rest is RestClient rest && !rest.WaitForPending(TimeSpan.FromSeconds(4), () => RunAnswers(runtime, log)))
            {
                log.LogError("Quit with requests still unanswered; their changes may not have reached the server");
            }

            runtime.Shutdown();
            services.Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs the answers queued for the main thread after the last frame; true when there were any.</summary>
    private static bool RunAnswers(GameRuntime runtime, ILog log)
    {
        if (runtime.MainThread.IsEmpty)
        {
            return false;
        }

        runtime.MainThread.Drain(e => log.LogError($"An answer that came in while quitting failed: {e.Message}"));
        return true;
    }

    /// <summary>The log file in the data folder; without one (a read-only folder), the console alone, and a warning.</summary>
    private static GameLog OpenLog(string dataDir, bool verbose)
    {
        var path = LogFilePath(dataDir);
        try
        {
            return new GameLog(LogFile.Open(path), verbose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var log = new GameLog(null, verbose);
            log.LogWarning($"No log file: {path} cannot be written ({e.GetType().Name})");
            return log;
        }
    }

    private static InputScript LoadScript(string path, bool headless)
    {
        var script = InputScript.Load(path);
        script.QuitWhenDone = headless;
        return script;
    }

    /// <summary>
    /// Shows the booted runtime of the next game this thread runs to a watcher, once: a test that
    /// drives the window from outside asks the game its state on the game's own thread.
    /// </summary>
    public static void WatchNextStart(Action<GameRuntime> watcher) => s_startedWatcher = watcher;

    private static Action<GameRuntime>? TakeStartedWatcher()
    {
        var watcher = s_startedWatcher;
        s_startedWatcher = null;
        return watcher;
    }

    [ThreadStatic]
    private static Action<GameRuntime>? s_startedWatcher;
}
