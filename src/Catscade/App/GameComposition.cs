using System.Globalization;
using Catscade.Art;
using Catscade.Art.Lobby;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Platform.Ads;
using Catscade.Replay;
using Catscade.Scenes;

namespace Catscade.App;

/// <summary>
/// The one place the game is put together: the services it talks through (REST and sign-in
/// clients, credential storage, advertising, vibration, the server connection) and the runtime
/// with its resources and scenes, whose builders hand each component the service it uses. The
/// program, the tests and the benchmarks all boot through here.
/// </summary>
public static class GameComposition
{
    public const string DatabaseUrlSetting = "DatabaseUrl";
    public const string ApiKeySetting = "AccountApiKey";

    /// <summary>One HTTP client for the whole process, as HttpClient is meant to be used.</summary>
    public static HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The runtime with the game's resources and scenes registered, not yet booted.</summary>
    public static GameRuntime CreateRuntime(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        DocumentJson.WarmUp();
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = setup.Seed,
            Random = setup.Random,
            Log = setup.Log,
            Settings = setup.Settings,
            Audio = setup.Audio,
            AssetsDirectory = setup.ResultOnly ? null : setup.AssetsDirectory,
            SystemLanguage = setup.SystemLanguage,
            Silent = setup.ResultOnly,
        });
        ArtCatalogue.Register(runtime.Resources, blank: setup.ResultOnly);
        LobbyArt.Register(runtime.Resources, blank: setup.ResultOnly);
        setup.Services.MainThread.Bind(runtime.MainThread);
        GameTemplates.Register(runtime);
        RegisterScenes(runtime, setup.Services, setup.Runs ?? RunBook.Recording(setup.Seed, archive: null));
        return runtime;
    }

    /// <summary>The runtime for a command line: its seed, the settings in its data folder (unless given), the assets beside the program.</summary>
    public static GameRuntime CreateRuntime(LaunchOptions options, ILog log, GameServices services, IAudioDevice? audio = null, SettingsStore? settings = null, RunBook? runs = null) =>
        CreateRuntime(SetupFor(options, log, services, audio, settings, runs));

    /// <summary>The setup of a command line's game, for a caller that changes some of it.</summary>
    public static GameSetup SetupFor(LaunchOptions options, ILog log, GameServices services, IAudioDevice? audio = null, SettingsStore? settings = null, RunBook? runs = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        return new GameSetup
        {
            Seed = options.Seed,
            Log = log,
            Settings = settings ?? GameLauncher.OpenSettings(options, log),
            Audio = audio,
            Services = services,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            SystemLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName,
            Runs = runs ?? RunBook.Recording(options.Seed, RunArchive.In(GameLauncher.DataDirectory(options), log)),
        };
    }

    /// <summary>The scenes; runs are played as <paramref name="runs"/> says (by default recorded, seeded from 0, not saved).</summary>
    public static void RegisterScenes(GameRuntime runtime, GameServices services, RunBook? runs = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runs ??= RunBook.Recording(0, archive: null);
        runtime.Scenes.Register(SceneNames.Intro, scene => IntroScene.Build(scene, services, runs));
        runtime.Scenes.Register(SceneNames.Lobby, scene => LobbyScene.Build(scene, services, runs));
        runtime.Scenes.Register(SceneNames.Game, scene => GameScene.Build(scene, services, runs));
    }

    /// <summary>
    /// The services for a launch: the server named by --database-url or the settings file's
    /// "DatabaseUrl", or else the game's own, started beside the intro with its data in the user's
    /// data folder (or under --data-dir). Dispose its <see cref="GameServices.Server"/> at the end.
    /// Throws CommandLineException for a bad setting.
    /// </summary>
    public static GameServices ServicesFor(LaunchOptions options, SettingsStore settings, ILog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        var url = options.DatabaseUrl
            ?? (settings.GetString(DatabaseUrlSetting) is { Length: > 0 } stored ? CommandLine.ServerUrl("the setting " + DatabaseUrlSetting, stored) : null);
        var dataRoot = options.DataDirectory is { } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), GameLauncher.AppName);
        var keyRoot = options.DataDirectory is null ? GameLauncher.DataDirectory(options) : dataRoot;
        var connection = url is null
            ? ServerConnection.StartEmbedded(Path.Combine(dataRoot, "server"), log, new Replay.ReplayVerifier())
            : ServerConnection.ForAddresses(ServerAddresses.ForServer(url));
        var operatorCredential = options.OperatorCredential is { } file ? ReadCredential(file) : null;
        return ServicesFor(connection, CredentialsFor(dataRoot, keyRoot, log), log, operatorCredential, settings.GetString(ApiKeySetting));
    }

    /// <summary>The same, with the settings read from this file.</summary>
    public static GameServices ServicesFor(LaunchOptions options, string settingsFile, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return ServicesFor(options, SettingsStore.Open(settingsFile, log.LogError), log);
    }

    /// <summary>The game's clients for one server: database, accounts, game sign-in, credentials, advertising.</summary>
    public static GameServices ServicesFor(ServerConnection server, ICredentialStore credentials, ILog log, string? operatorCredential = null, string? apiKey = null, TimeSpan? adLoadDelay = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var relay = new MainThreadRelay();
        var accounts = new AccountServiceClient(Http, server, log, apiKey, clock);
        return new GameServices
        {
            DatabaseUrl = server.Addresses.DatabaseUrl,
            Server = server,
            MainThread = relay,
            Rest = new RestClient(Http, relay.Post, log, accounts.Session),
            OperatorRest = string.IsNullOrEmpty(operatorCredential) ? null : new RestClient(Http, relay.Post, log, operatorCredential: operatorCredential),
            Accounts = accounts,
            GameSignIn = new GameSignInClient(Http, server, credentials, log),
            Credentials = credentials,
            Ads = new HouseAdvertising(adLoadDelay),
            Clock = clock ?? TimeProvider.System,
        };
    }

    /// <summary>The protected storage: the sealed secrets in the data folder, their key in a folder of its own.</summary>
    private static EncryptedFileCredentialStore CredentialsFor(string dataDirectory, string keyDirectory, ILog log) =>
        new(
            Path.Combine(dataDirectory, "credentials", "credentials.bin"),
            Path.Combine(keyDirectory, "credential-key", "credentials.key"),
            log);

    private static string ReadCredential(string file)
    {
        try
        {
            var text = File.ReadAllText(file).Trim();
            return text.Length > 0 ? text : throw new CommandLineException($"--operator-credential: {file} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--operator-credential: {file} cannot be read ({e.GetType().Name})");
        }
    }
}
