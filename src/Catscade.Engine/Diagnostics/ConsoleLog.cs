namespace Catscade.Engine.Diagnostics;

/// <summary>Log lines to standard output, error lines to standard error.</summary>
public sealed class ConsoleLog : ILog
{
#pragma warning disable RS0030 // This is the console log.
    public void Log(string line) => Console.Out.WriteLine(line);

    public void LogError(string line) => Console.Error.WriteLine(line);
#pragma warning restore RS0030
}
