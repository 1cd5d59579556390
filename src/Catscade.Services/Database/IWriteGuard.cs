namespace Catscade.Services.Database;

/// <summary>Decides, inside the write, whether its targets may be written.</summary>
internal interface IWriteGuard
{
    /// <summary>Whether all of the targets may be written, judged on the tree before any of them is.</summary>
    bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets);

    /// <summary>Runs after the targets were written, in the same transaction.</summary>
    void Written(TreeTransaction tree, WriteTarget target);
}
