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

    /// <summary>The names of the secrets, as files here or as rows of a shared store.</summary>
    public const string OperatorCredentialName = "operator-credential";

    public const string AccountSigningKeyName = "account-signing-key.pem";

    public const string GameSigningKeyName = "game-signing-key.pem";

    public string OperatorCredentialFile => Path.Combine(Root, OperatorCredentialName);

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
