namespace Catscade.Platform;

/// <summary>How a sign-in or an account creation ended.</summary>
public enum AuthOutcome
{
    Cancelled = 0,
    Failed = 1,
    Succeeded = 2,
}
