using System.Data.Common;
using System.Text.Json;

namespace Catscade.Services.Storage;

/// <summary>
/// Copies whole tables in and out of a backup, one JSON object per row keyed by column name, so
/// that a column added later travels without a change here. Only the tables named here travel.
/// </summary>
internal static class TableCopy
{
    /// <summary>Accounts with their password hashes, their links to Google accounts, and the game's devices.</summary>
    public static readonly IReadOnlyList<string> CarriedTables = ["accounts", "federated_ids", "devices"];

    /// <summary>Sessions of the accounts a restore replaces: emptied by it, so that nobody stays signed in to what is gone.</summary>
    public static readonly IReadOnlyList<string> EndedTables = ["refresh_tokens"];

    public static void WriteRows(Utf8JsonWriter writer, Store store, DbConnection connection, DbTransaction transaction, string table)
    {
        var columns = store.Columns(connection, transaction, table);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT {string.Join(", ", columns.Select(Quote))} FROM {Quote(table)} ORDER BY 1";
        using var reader = command.ExecuteReader();
        writer.WriteStartArray();
        while (reader.Read())
        {
            writer.WriteStartObject();
            for (var i = 0; i < columns.Count; i++)
            {
                writer.WritePropertyName(columns[i]);
                switch (reader.GetValue(i))
                {
                    case long number:
                        writer.WriteNumberValue(number);
                        break;
                    case int number:
                        writer.WriteNumberValue(number);
                        break;
                    case string text:
                        writer.WriteStringValue(text);
                        break;
                    default:
                        writer.WriteNullValue();
                        break;
                }
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    /// <summary>Replaces every row of <paramref name="table"/>; the rows' columns were checked against the table.</summary>
    public static void ReplaceRows(DbConnection connection, DbTransaction transaction, string table, IReadOnlyList<IReadOnlyDictionary<string, object?>> rows)
    {
        Empty(connection, transaction, table);
        foreach (var row in rows)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            var names = row.Keys.ToList();
            insert.CommandText = $"INSERT INTO {Quote(table)} ({string.Join(", ", names.Select(Quote))}) VALUES ({string.Join(", ", names.Select((_, i) => "@v" + i))})";
            for (var i = 0; i < names.Count; i++)
            {
                insert.Bind("@v" + i, row[names[i]] ?? DBNull.Value);
            }
            insert.ExecuteNonQuery();
        }
    }

    public static void Empty(DbConnection connection, DbTransaction transaction, string table)
    {
        using var clear = connection.CreateCommand();
        clear.Transaction = transaction;
        clear.CommandText = $"DELETE FROM {Quote(table)}";
        clear.ExecuteNonQuery();
    }

    /// <summary>Names come from the table's own column list, never from the file; quoting keeps them names.</summary>
    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
