namespace Catscade.Services.Runs;

/// <summary>
/// Replays a run record and says what it came to. The services know the record only as text; the
/// game, which can play it, supplies the verifier (in its own process, or as a child process).
/// </summary>
public interface IRunVerifier
{
    /// <summary>
    /// The record's result, or a refusal with its reason (malformed, of another version, a run that
    /// does not end as recorded). Stops early, refused or cancelled, once the token is cancelled.
    /// </summary>
    Task<RunVerdict> VerifyAsync(string record, CancellationToken cancellationToken);
}
