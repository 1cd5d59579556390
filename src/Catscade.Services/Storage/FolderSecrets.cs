namespace Catscade.Services.Storage;

/// <summary>Secrets as owner-only files of the data folder, one per name.</summary>
internal sealed class FolderSecrets(DataFolder folder) : ISecrets
{
    public string ReadOrCreate(string name, Func<string> create) =>
        SecretFile.ReadOrCreate(Path.Combine(folder.Root, name), create);
}
