namespace Catscade.Services.Hosting;

/// <summary>Hands every log line, one line each, to a sink such as the game's log.</summary>
internal sealed class ForwardingLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ForwardingLogger(categoryName, sink);

    public void Dispose()
    {
    }
}
