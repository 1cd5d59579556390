using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Online;
using Catscade.Online.Http;

namespace Catscade.App;

/// <summary>
/// Chooses the server for a launch: the one named by --database-url or the settings file's
/// "DatabaseUrl", or else the game's own, started beside the intro with its data in the user's
/// data folder (or under --data-dir).
/// </summary>
public static class OnlineLaunch
{
    public const string DatabaseUrlSetting = "DatabaseUrl";
    public const string ApiKeySetting = "AccountApiKey";

    /// <summary>The services and the connection to dispose at the end; throws CommandLineException for a bad setting.</summary>
    public static (GameServices Services, ServerConnection Connection) Start(LaunchOptions options, string settingsFile, ILog log) =>
        Start(options, SettingsStore.Open(settingsFile, log.LogError), log);

    /// <summary>The same, with the settings the game has already read.</summary>
    public static (GameServices Services, ServerConnection Connection) Start(LaunchOptions options, SettingsStore settings, ILog log)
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
            ? ServerConnection.StartEmbedded(Path.Combine(dataRoot, "server"), log)
            : ServerConnection.ForAddresses(ServerAddresses.ForServer(url));
        var operatorCredential = options.OperatorCredential is { } file ? ReadCredential(file) : null;
        var services = ServiceFactory.Create(connection, ServiceFactory.CredentialsFor(dataRoot, keyRoot, log), log, operatorCredential, settings.GetString(ApiKeySetting));
        return (services, connection);
    }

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
