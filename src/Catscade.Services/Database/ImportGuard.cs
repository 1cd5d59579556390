using System.Text.Json;
using Catscade.Services.Rules;

namespace Catscade.Services.Database;

/// <summary>
/// An operator's restore: everything is allowed, and afterwards the record of who registered each
/// nickname is rebuilt from the profiles, since the export holds only the tree. A nickname claimed
/// by more than one profile gets no holder, so nobody can write its leaderboard entry until the
/// operator settles it.
/// </summary>
internal sealed class ImportGuard : IWriteGuard
{
    public bool Allows(TreeTransaction tree, WriteTarget target) => true;

    public void Written(TreeTransaction tree, WriteTarget target)
    {
        using (var clear = tree.Command("DELETE FROM nickname_owners"))
        {
            clear.ExecuteNonQuery();
        }
        foreach (var (name, uid) in SoleClaims(tree))
        {
            if (DbPath.TryCreate([AccessRules.Nicknames, name], out var entry, out _) && tree.Exists(entry))
            {
                tree.SetNicknameOwner(name, uid);
            }
        }
    }

    private static IEnumerable<(string Name, string Uid)> SoleClaims(TreeTransaction tree)
    {
        var claims = new List<(string Name, string Uid)>();
        using var command = tree.Command("SELECT path, value FROM tree WHERE path >= $lo AND path < $hi");
        command.Parameters.AddWithValue("$lo", AccessRules.Profiles + "/");
        command.Parameters.AddWithValue("$hi", AccessRules.Profiles + "0");
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var keys = reader.GetString(0).Split('/');
                if (keys.Length == 3 && keys[2] == "PlayerName" && ReadString(reader.GetString(1)) is { Length: > 0 } name)
                {
                    claims.Add((name, keys[1]));
                }
            }
        }
        return claims.GroupBy(claim => claim.Name, StringComparer.Ordinal).Where(group => group.Count() == 1).Select(group => group.Single());
    }

    private static string? ReadString(string literal)
    {
        using var document = JsonDocument.Parse(literal);
        return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString() : null;
    }
}
