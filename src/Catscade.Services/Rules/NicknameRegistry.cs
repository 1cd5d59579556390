using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// Keeps who registered each nickname beside the registry, in the same transaction as the write:
/// a signed-in user who creates a registry entry becomes its registrant, and an entry that is gone
/// has none.
/// </summary>
internal static class NicknameRegistry
{
    public const string Nicknames = "NickName";
    public const string Profiles = "PlayerData";

    public static void Written(TreeTransaction tree, Caller caller, WriteTarget target)
    {
        var path = target.Path;
        if (path.Depth > 0 && path.Segments[0] != Nicknames)
        {
            return;
        }
        if (path.Depth < 2)
        {
            tree.DropNicknameOwnersWithoutEntry(Nicknames);
            return;
        }
        var name = path.Segments[1];
        if (target.Rows.Count > 0 && caller.Uid is { } uid)
        {
            tree.SetNicknameOwner(name, uid);
        }
        else if (!tree.Exists(Entry(name)))
        {
            tree.RemoveNicknameOwner(name);
        }
    }

    private static DbPath Entry(string name)
    {
        DbPath.TryCreate([Nicknames, name], out var entry, out _);
        return entry;
    }
}
