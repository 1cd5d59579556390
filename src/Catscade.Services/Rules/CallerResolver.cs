using Catscade.Services.Accounts;
using Catscade.Services.Database;
using Catscade.Services.Hosting;

namespace Catscade.Services.Rules;

/// <summary>
/// Works out the caller from the `auth` query parameter (an ID token, or the operator credential
/// as a database secret) or a Bearer header carrying the operator credential.
/// </summary>
internal static class CallerResolver
{
    /// <summary>The caller, or null with the 401 text when the credential given is not good.</summary>
    public static Caller? Resolve(HttpRequest request, OperatorCredential operatorCredential, TokenAuthority idTokens, out string error)
    {
        error = "";
        var bearer = BearerValue(request);
        if (bearer is not null)
        {
            // Bearer carries access tokens only; the one this server knows is the operator's.
            if (operatorCredential.Matches(bearer))
            {
                return Caller.Operator;
            }
            error = DatabaseErrors.TokenInvalid;
            return null;
        }
        var auth = RawQuery.Value(request, "auth");
        if (auth.IsEmpty)
        {
            return Caller.Anonymous;
        }
        if (operatorCredential.Matches(auth))
        {
            return Caller.Operator;
        }
        var check = idTokens.Verify(auth);
        if (check.Token is not null)
        {
            return Caller.User(check.Token.Subject);
        }
        error = check.Expired ? DatabaseErrors.TokenExpired : DatabaseErrors.TokenInvalid;
        return null;
    }

    private static string? BearerValue(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? header[Scheme.Length..].Trim() : null;
    }
}
