namespace Catscade.Services.Rules;

/// <summary>Who sent a database request: nobody, a signed-in user, or the operator.</summary>
internal sealed record Caller(string? Uid, bool IsOperator)
{
    public static readonly Caller Anonymous = new(null, false);

    public static readonly Caller Operator = new(null, true);

    public static Caller User(string uid) => new(uid, false);

    public bool IsSignedIn => Uid is not null;
}
