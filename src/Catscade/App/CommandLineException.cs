namespace Catscade.App;

/// <summary>A command line that cannot be used; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message)
{
    public CommandLineException()
        : this("bad command line")
    {
    }

    public CommandLineException(string message, Exception inner)
        : this(message + ": " + inner.Message)
    {
    }
}
