/*
 * Builds the JSON error answers of the account endpoints and holds the message codes they send.
 * Endpoint refusals go through Error, which answers 400 and repeats the message in the `errors`
 * list. Status also takes the HTTP code, a status name and a reason, and InvalidJson is built on
 * it. Clients see the constants as they stand, so changing one changes the protocol.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Catscade.Services.Accounts;

/// <summary>The account service's error body, with the hosted service's codes.</summary>
internal static class AccountErrors
{
    public const string EmailExists = "EMAIL_EXISTS";
    public const string InvalidLoginCredentials = "INVALID_LOGIN_CREDENTIALS";
    /// <summary>
    /// The number repeats MinPasswordLength in AccountEndpoints by hand; nothing keeps the two in
    /// step.
    /// </summary>
    public const string WeakPassword = "WEAK_PASSWORD : Password should be at least 6 characters";
    public const string InvalidEmail = "INVALID_EMAIL";
    public const string MissingEmail = "MISSING_EMAIL";
    public const string MissingPassword = "MISSING_PASSWORD";
    /// <summary>
    /// Callers may append a detail after " : ", as in "TOO_MANY_ATTEMPTS_TRY_LATER : Too many
    /// failed sign-in attempts. Try again in 30 seconds."
    /// </summary>
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS_TRY_LATER";
    public const string InvalidIdpResponse = "INVALID_IDP_RESPONSE";
    public const string MissingRequestUri = "MISSING_REQUEST_URI";
    public const string InvalidProvider = "INVALID_CREDENTIAL_OR_PROVIDER_ID";
    public const string OperationNotAllowed = "OPERATION_NOT_ALLOWED";
    public const string AdminOnlyOperation = "ADMIN_ONLY_OPERATION";
    public const string InvalidRefreshToken = "INVALID_REFRESH_TOKEN";
    public const string InvalidIdToken = "INVALID_ID_TOKEN";
    public const string MissingIdToken = "MISSING_ID_TOKEN";
    public const string UserNotFound = "USER_NOT_FOUND";
    /// <summary>
    /// TryFindCaller sends this for a token that verifies but predates the password change; a token
    /// that fails verification gets InvalidIdToken.
    /// </summary>
    public const string TokenExpired = "TOKEN_EXPIRED";
    public const string MissingGrantType = "MISSING_GRANT_TYPE";
    public const string InvalidGrantType = "INVALID_GRANT_TYPE";
    public const string MissingRefreshToken = "MISSING_REFRESH_TOKEN";
    public const string Unavailable = "UNAVAILABLE : The service is busy. Try again in a moment.";

    /// <summary>{"error":{"code":400,"message":CODE,"errors":[{"message":CODE,"domain":"global","reason":"invalid"}]}}</summary>
    public static JsonHttpResult<JsonObject> Error(string message) => TypedResults.Json(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = StatusCodes.Status400BadRequest,
            ["message"] = message,
            ["errors"] = new JsonArray(new JsonObject
            {
                ["message"] = message,
                ["domain"] = "global",
                ["reason"] = "invalid",
            }),
        },
    }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>Request-level faults (bad JSON, bad API key) carry a status as well.</summary>
    public static JsonHttpResult<JsonObject> Status(int code, string status, string message, string reason) => TypedResults.Json(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = code,
            ["message"] = message,
            ["errors"] = new JsonArray(new JsonObject
            {
                ["message"] = message,
                ["domain"] = "global",
                ["reason"] = reason,
            }),
            ["status"] = status,
        },
    }, statusCode: code);

    /// <summary>
    /// Sent when a body reader returns null, so the form-encoded token endpoint answers with it
    /// too.
    /// </summary>
    public static JsonHttpResult<JsonObject> InvalidJson() =>
        Status(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "Invalid JSON payload received.", "badRequest");
}
