namespace Catscade.Services.Accounts;

/// <summary>The outcome of checking a token: the token when valid, else why it was refused.</summary>
internal sealed record TokenCheck(VerifiedToken? Token, bool Expired, string Reason)
{
    public static TokenCheck Valid(VerifiedToken token) => new(token, false, "");

    public static TokenCheck Invalid(string reason) => new(null, false, reason);

    public static TokenCheck HasExpired() => new(null, true, "token expired");
}
