namespace Catscade.Services.Storage;

/// <summary>The files the services keep in their data folder.</summary>
internal sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string DatabaseFile => Path.Combine(Root, "catscade.db");

    public string OperatorCredentialFile => Path.Combine(Root, "operator-credential");

    public string AccountSigningKeyFile => Path.Combine(Root, "account-signing-key.pem");

    public string GameSigningKeyFile => Path.Combine(Root, "game-signing-key.pem");

    /// <summary>When present, replaces the shipped rules document.</summary>
    public string RulesFile => Path.Combine(Root, "rules.json");

    /// <summary>Holds the id of the process that has the folder open for writing.</summary>
    public string LockFile => Path.Combine(Root, "server.lock");

    /// <summary>Creates the folder if needed; on Unix only its owner may enter it.</summary>
    public void Ensure()
    {
        if (Directory.Exists(Root))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Root);
        }
        else
        {
            Directory.CreateDirectory(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
