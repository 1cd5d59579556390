namespace Catscade.Engine.Diagnostics;

/// <summary>Plain diagnostic lines: no levels, no format beyond the text.</summary>
public interface ILog
{
    void Log(string line);

    void LogError(string line);
}
