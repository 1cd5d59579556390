using Catscade.Engine.Diagnostics;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>A log that drops Raylib's information lines, as the game's does, and keeps the rest.</summary>
internal sealed class WarningsOnlyLog : ILog
{
    public List<string> Lines { get; } = [];

    public void Log(string line) => Lines.Add(line);

    public void LogError(string line) => Lines.Add(line);

    public bool Keeps(LogLevel level) => level >= LogLevel.Warning;
}
