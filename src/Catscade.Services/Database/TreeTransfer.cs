using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Catscade.Services.Rules;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// Backup and restore: the tree, who registered each nickname, and the accounts (with their
/// password hashes, Google links and devices), as one JSON document, so that a restore is exact.
/// Refresh tokens and sign-in throttling are not carried: a restore ends every session, and players
/// sign in again.
/// </summary>
internal static class TreeTransfer
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>The file is readable by its owner only.</summary>
    public static void Export(Store database, string file) =>
        SecretFile.Write(file, Encoding.UTF8.GetString(ExportBytes(database)));

    /// <summary>What a restore of the folder as it stands would refuse, as import says it; null when nothing.</summary>
    public static string? Check(Store database, RuleSet rules)
    {
        var backup = ExportBytes(database);
        using var connection = database.OpenReader();
        return new BackupReader(rules, table => database.Columns(connection, null, table)).Read(backup, out var fault) is null ? fault : null;
    }

    /// <summary>Read in one transaction, so a server writing meanwhile never splits the picture.</summary>
    private static byte[] ExportBytes(Store database)
    {
        using var connection = database.OpenReader();
        using var transaction = database.BeginSnapshot(connection);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Backup.Format);
            writer.WriteNumber("version", Backup.Version);
            writer.WritePropertyName(Backup.TreeMember);
            TreeJson.Write(writer, TreeNode.FromRows(Pairs(connection, transaction, "SELECT path, value FROM tree").Select(pair => new LeafRow(pair.Key, pair.Value)), ""));
            writer.WriteStartObject(Backup.OwnersMember);
            foreach (var (name, uid) in Pairs(connection, transaction, "SELECT name, uid FROM nickname_owners ORDER BY name"))
            {
                writer.WriteString(name, uid);
            }
            writer.WriteEndObject();
            foreach (var table in TableCopy.CarriedTables)
            {
                writer.WritePropertyName(table);
                TableCopy.WriteRows(writer, database, connection, transaction, table);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Replaces the tree, the registrants and the accounts with the file's; null on success, else why nothing changed.</summary>
    public static async Task<string?> ImportAsync(Store database, TreeStore tree, RuleSet rules, string file)
    {
        Backup? backup;
        string fault;
        using (var connection = database.OpenReader())
        {
            backup = new BackupReader(rules, table => database.Columns(connection, null, table)).Read(await File.ReadAllBytesAsync(file).ConfigureAwait(false), out fault);
        }
        if (backup is null)
        {
            return fault;
        }
        try
        {
            await tree.WriteAsync([backup.Tree], new RestoreGuard(backup)).ConfigureAwait(false);
            return null;
        }
        catch (DbException e)
        {
            return "the accounts could not be stored: " + e.Message;
        }
    }

    private static IEnumerable<KeyValuePair<string, string>> Pairs(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new(reader.GetString(0), reader.GetString(1));
        }
    }
}
