/*
 * Turns each log call into one string, prefixed with "Server:" and the category, and hands it with
 * its level to the sink before returning.
 */
namespace Catscade.Services.Hosting;

/// <summary>One category's lines for <see cref="ForwardingLoggerProvider"/>.</summary>
internal sealed class ForwardingLogger(string category, Action<LogLevel, string> sink) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        var text = formatter(state, exception);
        // Only the exception's type and message are appended, as in "(IOException: Broken pipe)";
        // its stack trace is left out.
        sink(logLevel, exception is null ? $"Server: {category}: {text}" : $"Server: {category}: {text} ({exception.GetType().Name}: {exception.Message})");
    }
}
