namespace Catscade.Platform;

/// <summary>The report of one sign-in or creation: the outcome, the user on success, the service's error code otherwise.</summary>
public sealed record AuthResult(AuthOutcome Outcome, FirebaseUser? User = null, string? Error = null)
{
    public static AuthResult Cancelled { get; } = new(AuthOutcome.Cancelled);

    public static AuthResult Fail(string error) => new(AuthOutcome.Failed, null, error);

    public bool IsSucceeded => Outcome == AuthOutcome.Succeeded && User is not null;
}
