namespace Catscade.Engine.Diagnostics;

/// <summary>How much a log line matters: the console shows warnings and errors, the log file all.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
