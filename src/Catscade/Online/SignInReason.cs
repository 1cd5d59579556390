/*
 * Turns a failed AuthResult into one sentence for the player. The states are tested in a fixed
 * order: success gives null, then come cancellation and an unreachable server, and only then is
 * the service's error code looked up, so an earlier state hides the code.
 */
using Catscade.Platform;

namespace Catscade.Online;

/// <summary>
/// The line under a sign-in or sign-up failure that says what happened: no server answered, or
/// which of the account service's rules refused the attempt.
/// </summary>
public static class SignInReason
{
    public const string Unreachable = "The server could not be reached. Check the connection and try again.";
    public const string Insecure = "The server's address is not secure, so nothing was sent.";
    public const string Cancelled = "The attempt was cancelled.";
    public const string NotSignedIn = "The game sign-in did not sign this player in.";

    public const string NoAddress = "Type an e-mail address.";

    /// <summary>The reason for a failed attempt; null for a success. <paramref name="address"/> is what was sent, when known.</summary>
    public static string? For(AuthResult result, string? address = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.IsSucceeded)
        {
            return null;
        }

        if (result.Outcome == AuthOutcome.Cancelled)
        {
            return Cancelled;
        }

        if (result.Unreachable)
        {
            // ServiceHttp gives this code when it refuses an address before sending; other
            // unreachable results, such as NETWORK_ERROR or TIMEOUT, get the connection message.
            return result.Error == "INSECURE_OR_MISSING_SERVER" ? Insecure : Unreachable;
        }

        // The arms run from exact codes to the HTTP_5 prefix to any other text, and that order
        // matters: HTTP_503 reads as a server problem, HTTP_404 becomes "The server refused:
        // HTTP_404", and a null or empty code takes the last arm. For the e-mail codes, only an
        // empty address asks for one; a null address means it is not known and counts as not
        // valid.
        return result.Error switch
        {
            "EMAIL_EXISTS" => "This e-mail address already has an account.",
            "INVALID_EMAIL" or "MISSING_EMAIL" => address is "" ? NoAddress : "The e-mail address is not valid.",
            "WEAK_PASSWORD" => "The password needs at least 6 characters.",
            "MISSING_PASSWORD" => "Type a password.",
            "INVALID_LOGIN_CREDENTIALS" => "The e-mail address or the password is wrong.",
            "INVALID_PASSWORD" => "The password is wrong.",
            "EMAIL_NOT_FOUND" => "No account has this e-mail address.",
            "TOO_MANY_ATTEMPTS_TRY_LATER" => "Too many failed attempts. Try again later.",
            "USER_DISABLED" => "This account has been disabled.",
            "OPERATION_NOT_ALLOWED" or "ADMIN_ONLY_OPERATION" => "The server does not allow this way of signing in.",
            "INVALID_IDP_RESPONSE" or "INVALID_DEVICE_CREDENTIALS" or "NO_DEVICE" or "NOT_CONFIGURED" => NotSignedIn,
            "BAD_ANSWER" => "The server's answer could not be read.",
            "UNAVAILABLE" => "The server is busy. Try again in a moment.",
            { } code when code.StartsWith("HTTP_5", StringComparison.Ordinal) => "The server had a problem. Try again later.",
            { Length: > 0 } code => "The server refused: " + code,
            _ => "The server refused the attempt.",
        };
    }
}
