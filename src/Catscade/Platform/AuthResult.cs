namespace Catscade.Platform;

/// <summary>
/// The report of one sign-in or creation: the outcome, the user on success, the service's error
/// code otherwise. <see cref="Unreachable"/> tells a failure that never got an answer (no server,
/// connection refused, time-out) from one the service answered with a refusal.
/// </summary>
public sealed record AuthResult(AuthOutcome Outcome, FirebaseUser? User = null, string? Error = null, bool Unreachable = false)
{
    public static AuthResult Cancelled { get; } = new(AuthOutcome.Cancelled);

    /// <summary>The service answered and refused, with its error code.</summary>
    public static AuthResult Fail(string error) => new(AuthOutcome.Failed, null, error);

    /// <summary>No answer came from the service; <paramref name="error"/> says what stood in the way.</summary>
    public static AuthResult NoAnswer(string error) => new(AuthOutcome.Failed, null, error, Unreachable: true);

    public bool IsSucceeded => Outcome == AuthOutcome.Succeeded && User is not null;
}
