using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>Applies the access rules for one caller to a write, and remembers who took a nickname.</summary>
internal sealed class RuleGuard(Caller caller) : IWriteGuard
{
    public bool Allows(TreeTransaction tree, WriteTarget target) => AccessRules.CanWrite(caller, target.Path, tree);

    public void Written(TreeTransaction tree, WriteTarget target)
    {
        var path = target.Path;
        if (caller.Uid is { } uid && path.Depth >= 2 && path.Segments[0] == AccessRules.Nicknames && target.Rows.Count > 0)
        {
            tree.SetNicknameOwner(path.Segments[1], uid);
        }
    }
}
