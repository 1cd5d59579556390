using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>An operator's restore: the tree is replaced whole, and in the same transaction the registrants and the account tables; every session ends.</summary>
internal sealed class RestoreGuard(Backup backup) : IWriteGuard
{
    public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets) => true;

    public void Written(TreeTransaction tree, WriteTarget target)
    {
        using (var clear = tree.Command("DELETE FROM nickname_owners"))
        {
            clear.ExecuteNonQuery();
        }
        foreach (var (name, uid) in backup.NicknameOwners)
        {
            tree.SetNicknameOwner(name, uid);
        }
        foreach (var (table, rows) in backup.Tables)
        {
            TableCopy.ReplaceRows(tree.Session.Connection, tree.Session.Transaction, table, rows);
        }
        foreach (var table in TableCopy.EndedTables)
        {
            TableCopy.Empty(tree.Session.Connection, tree.Session.Transaction, table);
        }
    }
}
