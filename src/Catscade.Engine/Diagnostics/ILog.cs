namespace Catscade.Engine.Diagnostics;

/// <summary>
/// Diagnostic lines. <see cref="Log"/> and <see cref="LogError"/> are the plain lines the game
/// writes; a log that keeps levels also takes warnings and debug lines, which the others fold
/// into those two.
/// </summary>
public interface ILog
{
    void Log(string line);

    void LogError(string line);

    /// <summary>
    /// False when lines of this level go nowhere, so a caller on the frame can skip making a
    /// line nobody reads; a log that keeps everything need not say.
    /// </summary>
    bool Keeps(LogLevel level) => true;

    void Write(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning)
        {
            LogError(line);
        }
        else
        {
            Log(line);
        }
    }

    void LogWarning(string line) => Write(LogLevel.Warning, line);

    void LogDebug(string line) => Write(LogLevel.Debug, line);
}
