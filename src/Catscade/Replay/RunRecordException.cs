namespace Catscade.Replay;

/// <summary>A run record that cannot be played: malformed, of another version, or a run that does not end as recorded.</summary>
public sealed class RunRecordException : Exception
{
    public RunRecordException()
    {
    }

    public RunRecordException(string message)
        : base(message)
    {
    }

    public RunRecordException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
