namespace Catscade.Engine.Diagnostics;

/// <summary>Log lines to standard output, error lines to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Log(string line) => Console.Out.WriteLine(line);

    public void LogError(string line) => Console.Error.WriteLine(line);
}
