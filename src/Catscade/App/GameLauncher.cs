using Catscade.Art;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Scenes;

namespace Catscade.App;

/// <summary>Builds the game for a command line and runs it on the chosen host.</summary>
public static class GameLauncher
{
    public const string AppName = "catscade";

    /// <summary>The runtime with the game's resources and scenes registered, not yet booted.</summary>
    public static GameRuntime CreateRuntime(LaunchOptions options, ILog log, IAudioDevice? audio, GameServices services)
    {
        var dataDir = DataDirectory(options);
        var settings = SettingsStore.Open(Path.Combine(dataDir, "settings.json"), log.LogError);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            Log = log,
            Settings = settings,
            Audio = audio,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName,
        });
        ArtCatalogue.Register(runtime.Resources);
        Art.Lobby.LobbyArt.Register(runtime.Resources);
        services.MainThread.Bind(runtime.MainThread);
        GameTemplates.Register(runtime);
        RegisterScenes(runtime, services);
        return runtime;
    }

    public static void RegisterScenes(GameRuntime runtime, GameServices services)
    {
        runtime.Scenes.Register(SceneNames.Intro, scene => IntroScene.Build(scene, services));
        runtime.Scenes.Register(SceneNames.Lobby, scene => LobbyScene.Build(scene));
        runtime.Scenes.Register(SceneNames.Game, GameScene.Build);
    }

    public static string DataDirectory(LaunchOptions options) =>
        options.DataDirectory is { } dir ? Path.GetFullPath(dir) : SettingsStore.DefaultDirectory(AppName);

    /// <summary>Runs the game; returns the process exit status.</summary>
    public static int Run(LaunchOptions options)
    {
        var log = new ConsoleLog();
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

        using var host = HostFactory.Create(options.Headless, log);
        if (host is null)
        {
            return 1;
        }

        GameServices services;
        Platform.ServerConnection connection;
        try
        {
            (services, connection) = Platform.OnlineLaunch.Start(options, Path.Combine(DataDirectory(options), "settings.json"), log);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var runtime = CreateRuntime(options, log, host.Audio, services);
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
            if (services.Rest is Platform.RestClient rest && !rest.WaitForPending(TimeSpan.FromSeconds(5)))
            {
                log.LogError("Quit with requests still unanswered; their changes may not have reached the server");
            }

            runtime.Shutdown();
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
