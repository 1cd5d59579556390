namespace Catscade.Services.Storage;

/// <summary>Told on the writer how a write's group ended, before any write of it is acknowledged.</summary>
internal interface ICommitHook
{
    void Committed();

    void RolledBack();
}
