using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>Backup and restore: the whole tree as one JSON document.</summary>
internal static class TreeTransfer
{
    /// <summary>The file holds every profile, so it is made readable by its owner only.</summary>
    public static void Export(TreeStore tree, string file) =>
        SecretFile.Write(file, Encoding.UTF8.GetString(TreeJson.ToUtf8(tree.Read(DbPath.Root))));

    /// <summary>Replaces the whole tree with the file's document; null on success, else the fault.</summary>
    public static async Task<string?> ImportAsync(TreeStore tree, string file)
    {
        var body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        if (!JsonFlattener.TryFlattenPut(body, DbPath.Root, out var target, out var error))
        {
            return error;
        }
        await tree.WriteAsync([target], new ImportGuard()).ConfigureAwait(false);
        return null;
    }
}
