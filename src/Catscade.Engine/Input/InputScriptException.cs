namespace Catscade.Engine.Input;

/// <summary>A script line that cannot be read or carried out; the message names the line.</summary>
public sealed class InputScriptException(string message) : Exception(message)
{
    public InputScriptException()
        : this("bad input script")
    {
    }

    public InputScriptException(string message, Exception inner)
        : this(message + ": " + inner.Message)
    {
    }
}
