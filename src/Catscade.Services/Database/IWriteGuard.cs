namespace Catscade.Services.Database;

/// <summary>Decides, inside the write, whether each target may be written.</summary>
internal interface IWriteGuard
{
    bool Allows(TreeTransaction tree, WriteTarget target);

    /// <summary>Runs after the targets were written, in the same transaction.</summary>
    void Written(TreeTransaction tree, WriteTarget target);
}
