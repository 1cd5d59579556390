namespace Catscade.Services.Database;

/// <summary>For the server's own writes (seeding, import): everything is allowed.</summary>
internal sealed class Unguarded : IWriteGuard
{
    public static readonly Unguarded Instance = new();

    public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets) => true;

    public void Written(TreeTransaction tree, WriteTarget target)
    {
    }
}
