/*
 * Serves account sign-up, sign-in, lookup, password change, deletion and token refresh as minimal
 * API endpoints. Each handler reads the body into an AccountRequest, checks its members in a fixed
 * order and answers the first failure with a body from AccountErrors. Sign-up, both sign-ins and
 * the password change end in SignedIn, which issues a refresh token and an ID token. Lookup,
 * update and delete first pass through TryFindCaller, which turns the request's ID token into an
 * account. The class holds no state of its own: accounts, tokens and throttle counts are reached
 * through the ServiceContext.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;
using Catscade.Services.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;

namespace Catscade.Services.Accounts;

/// <summary>
/// The account service under the paths, member names and casing of the hosted account REST API,
/// as its local emulator serves them: /identitytoolkit.googleapis.com/v1/... and
/// /securetoken.googleapis.com/v1/token.
/// </summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units by string.Length. The text of AccountErrors.WeakPassword names the
    /// same number, so the two must change together.
    /// </summary>
    private const int MinPasswordLength = 6;

    /// <summary>
    /// Returns the builder it was given, so calls can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder routes)
    {
        // The key filter sits on the group, so an endpoint added to this group gets it too. The
        // colon in the paths below is literal text, because it stands outside braces.
        var accounts = routes.MapGroup("/identitytoolkit.googleapis.com/v1").AddEndpointFilter<ApiKeyFilter>();
        accounts.MapPost("/accounts:signUp", SignUp);
        accounts.MapPost("/accounts:signInWithPassword", SignInWithPassword);
        accounts.MapPost("/accounts:signInWithIdp", SignInWithIdp);
        accounts.MapPost("/accounts:lookup", Lookup);
        accounts.MapPost("/accounts:update", Update);
        accounts.MapPost("/accounts:delete", Delete);
        // A separate group with another prefix, so it needs the key filter attached again.
        routes.MapGroup("/securetoken.googleapis.com/v1").AddEndpointFilter<ApiKeyFilter>().MapPost("/token", RefreshToken);
        return routes;
    }

    private static async Task<JsonHttpResult<JsonObject>> SignUp(HttpRequest request, ServiceContext services)
    {
        // Null means the body could not be read as a request. An empty body is not null but a
        // request without members, so here it ends in ADMIN_ONLY_OPERATION and not in the JSON
        // error.
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        var (email, password) = (body.Get("email"), body.Get("password"));
        if (email is null && password is null)
        {
            // Without an address and password the hosted service makes an anonymous user; that way is off here.
            return AccountErrors.Error(AccountErrors.AdminOnlyOperation);
        }
        // Reached with at least one of the two present: a password alone gives MISSING_EMAIL, a
        // valid address alone MISSING_PASSWORD.
        if (!HasCredentials(email, password, out var missing))
        {
            return missing;
        }
        if (password.Length < MinPasswordLength)
        {
            return AccountErrors.Error(AccountErrors.WeakPassword);
        }
        // The store compares addresses with plain SQL equality, so sign-up and sign-in must both
        // normalize first, or an account could be stored under a spelling that sign-in does not
        // look for.
        var address = EmailAddress.Normalize(email);
        // Counted after the checks on the input, so a malformed request or a short password does
        // not use up one of the client's sign-ups. An address that turns out to be taken does.
        if (!await services.Throttle.TryCountSignUpAsync(ClientAddress.Of(request.HttpContext)).ConfigureAwait(false))
        {
            return AccountErrors.Error(AccountErrors.TooManyAttempts + " : Too many sign-ups from this address. Try again later.");
        }
        // Answers the common case before the password is hashed. It does not reserve the address;
        // the store checks again inside its write.
        if (services.Accounts.FindByEmail(address) is not null)
        {
            return AccountErrors.Error(AccountErrors.EmailExists);
        }
        // Null when another request took the address after the lookup above, which gives the same
        // EMAIL_EXISTS answer.
        var account = await services.Accounts.CreatePasswordAccountAsync(address, PasswordHasher.Hash(password), body.Get("displayName")).ConfigureAwait(false);
        if (account is null)
        {
            return AccountErrors.Error(AccountErrors.EmailExists);
        }
        await services.Throttle.RecordSuccessAsync(ClientAddress.Of(request.HttpContext), address).ConfigureAwait(false);
        // The list of provider links is empty because a new password account has none.
        return await SignedIn(services, account, "identitytoolkit#SignupNewUserResponse", []).ConfigureAwait(false);
    }

    private static async Task<JsonHttpResult<JsonObject>> SignInWithPassword(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        var (email, password) = (body.Get("email"), body.Get("password"));
        if (!HasCredentials(email, password, out var missing))
        {
            return missing;
        }
        // The address is normalized here once, so the throttle and the account lookup both work
        // with the same spelling.
        var (known, refused) = await CheckPasswordAsync(request.HttpContext, services, EmailAddress.Normalize(email), password).ConfigureAwait(false);
        if (known is null)
        {
            // CheckPasswordAsync returns either an account or a refusal, so the refusal is not
            // null here.
            return refused!;
        }
        // Stores the sign-in time and returns the row as it stands after that write, so the tokens
        // are built from current data and not from the earlier read.
        var account = await services.Accounts.RecordSignInAsync(known.Uid).ConfigureAwait(false);
        // No links are looked up: the store adds links only to accounts it creates without an
        // address, and this account was found by its address.
        var answer = await SignedIn(services, account, "identitytoolkit#VerifyPasswordResponse", []).ConfigureAwait(false);
        answer.Value!["registered"] = true;
        return answer;
    }

    /// <summary>The account whose password this is, or the refusal; the throttle counts either way.</summary>
    private static async Task<(Account? Account, JsonHttpResult<JsonObject>? Refused)> CheckPasswordAsync(
        HttpContext context, ServiceContext services, string email, string password)
    {
        var client = ClientAddress.Of(context);
        // The turn is held until the method returns, so the wait check, the password check and the
        // recorded result all fall within it. Waiting for it ends when the client drops the
        // request.
        using var turn = await services.SignInGate.EnterAsync(client, context.RequestAborted).ConfigureAwait(false);
        // A wait in force refuses the attempt before the password is looked at, so even the right
        // password is turned down until it has passed.
        if (services.Throttle.SignInWait(client, email) is { } wait)
        {
            // Rounded up so the client is not told to come back too early: 0.2 seconds left reads
            // as 1, and 29.1 as 30.
            var seconds = Math.Ceiling(wait.TotalSeconds).ToString("0", CultureInfo.InvariantCulture);
            return (null, AccountErrors.Error(AccountErrors.TooManyAttempts + $" : Too many failed sign-in attempts. Try again in {seconds} seconds."));
        }
        var known = services.Accounts.FindByEmail(email);
        // Must run for a null account too, as PasswordMatches does its decoy work for that case.
        // When it returns true, the account is not null.
        if (!PasswordMatches(known, password))
        {
            // Unknown address and wrong password look alike, so the answer tells nobody which addresses exist.
            await services.Throttle.RecordFailureAsync(client, email).ConfigureAwait(false);
            return (null, AccountErrors.Error(AccountErrors.InvalidLoginCredentials));
        }
        await services.Throttle.RecordSuccessAsync(client, email).ConfigureAwait(false);
        return (known, null);
    }

    /// <summary>
    /// Signs in with a Google ID token carried in `postBody`, which is itself a query string inside
    /// the JSON, such as `id_token=...&amp;providerId=google.com`. The account is found by the
    /// token's subject and made on first use.
    /// </summary>
    private static async Task<JsonHttpResult<JsonObject>> SignInWithIdp(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        if (body.Get("requestUri") is null)
        {
            return AccountErrors.Error(AccountErrors.MissingRequestUri);
        }
        // A missing postBody is parsed as an empty string, which yields no pairs and so ends in
        // the invalid provider answer below.
        var credential = QueryHelpers.ParseQuery(body.Get("postBody") ?? "");
        // A repeated key is joined with commas, so providerId given twice becomes
        // "google.com,google.com" and is refused as a provider that is not enabled.
        var providerId = credential.TryGetValue("providerId", out var provider) ? provider.ToString() : "";
        if (providerId.Length == 0)
        {
            return AccountErrors.Error(AccountErrors.InvalidProvider);
        }
        if (providerId != AccountStore.GoogleProvider)
        {
            return AccountErrors.Error(AccountErrors.OperationNotAllowed + " : Only google.com sign-in is enabled.");
        }
        // A missing id_token goes to Verify as an empty string, so it needs no error branch of its
        // own.
        var idToken = credential.TryGetValue("id_token", out var token) ? token.ToString() : "";
        var check = services.GameTokens.Verify(idToken);
        if (check.Token is not { } verified)
        {
            return AccountErrors.Error(AccountErrors.InvalidIdpResponse + " : The supplied id_token is " + (check.Expired ? "expired." : "not valid."));
        }
        // The name is optional and is stored only when the account is made; on later sign-ins the
        // stored display name stays as it is.
        var name = verified.Claims.TryGetProperty("name", out var claim) ? claim.GetString() : null;
        var (account, isNew) = await services.Accounts.FindOrCreateFederatedAsync(AccountStore.GoogleProvider, verified.Subject, name).ConfigureAwait(false);
        // The links are read after the account call has finished, so the link of a newly made
        // account is among them.
        var answer = await SignedIn(services, account, "identitytoolkit#VerifyAssertionResponse", services.Accounts.FederatedIds(account.Uid)).ConfigureAwait(false);
        var json = answer.Value!;
        json["providerId"] = AccountStore.GoogleProvider;
        json["federatedId"] = "https://accounts.google.com/" + verified.Subject;
        json["oauthIdToken"] = idToken;
        // The client expects a string that holds JSON, not a nested object, hence the
        // serialization here.
        json["rawUserInfo"] = new JsonObject { ["sub"] = verified.Subject, ["name"] = name }.ToJsonString();
        json["emailVerified"] = false;
        json["isNewUser"] = isNew;
        return answer;
    }

    /// <summary>
    /// Describes the caller only: the account comes from the ID token, and the answer is a `users`
    /// array with that one entry.
    /// </summary>
    private static async Task<JsonHttpResult<JsonObject>> Lookup(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        if (!TryFindCaller(body, services, out var account, out var refused))
        {
            return refused;
        }
        var user = AccountInfo.Describe(account, services.Accounts.FederatedIds(account.Uid));
        return TypedResults.Json(new JsonObject { ["kind"] = "identitytoolkit#GetAccountInfoResponse", ["users"] = new JsonArray(user) });
    }

    /// <summary>
    /// A new password (the only change served here). Every refresh token of the user stops working
    /// and new tokens come back, as the hosted service does.
    /// </summary>
    private static async Task<JsonHttpResult<JsonObject>> Update(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        if (!TryFindCaller(body, services, out var caller, out var refused))
        {
            return refused;
        }
        if (body.Get("password") is not { } password)
        {
            return AccountErrors.Error(AccountErrors.MissingPassword);
        }
        if (password.Length < MinPasswordLength)
        {
            return AccountErrors.Error(AccountErrors.WeakPassword);
        }
        // Null when the account was deleted between TryFindCaller and this write.
        if (await services.Accounts.ChangePasswordAsync(caller.Uid, PasswordHasher.Hash(password)).ConfigureAwait(false) is not { } account)
        {
            return AccountErrors.Error(AccountErrors.UserNotFound);
        }
        // Must come before SignedIn: the other way round, the refresh token just issued to the
        // caller would be revoked with the old ones.
        await services.RefreshTokens.RevokeAllAsync(account.Uid).ConfigureAwait(false);
        return await SignedIn(services, account, "identitytoolkit#SetAccountInfoResponse", services.Accounts.FederatedIds(account.Uid)).ConfigureAwait(false);
    }

    /// <summary>The caller's account goes, with its provider links and refresh tokens.</summary>
    private static async Task<JsonHttpResult<JsonObject>> Delete(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        if (!TryFindCaller(body, services, out var account, out var refused))
        {
            return refused;
        }
        // Tokens first: should the server stop in between, the account is still there to delete again.
        await services.RefreshTokens.RevokeAllAsync(account.Uid).ConfigureAwait(false);
        await services.Accounts.DeleteAsync(account.Uid).ConfigureAwait(false);
        return TypedResults.Json(new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" });
    }

    /// <summary>
    /// The account of the request's `idToken`. A token issued before the account's last password
    /// change is refused as expired, as the hosted service refuses tokens older than `validSince`.
    /// </summary>
    private static bool TryFindCaller(
        AccountRequest body,
        ServiceContext services,
        [NotNullWhen(true)] out Account? account,
        [NotNullWhen(false)] out JsonHttpResult<JsonObject>? error)
    {
        // Both results start as null and the chain below sets exactly one of them, which keeps the
        // promise the NotNullWhen attributes make to callers. The checks run from the cheapest to
        // those that need the account, and the first failure decides the answer.
        account = null;
        error = null;
        if (body.Get("idToken") is not { } idToken)
        {
            error = AccountErrors.Error(AccountErrors.MissingIdToken);
        }
        else if (services.IdTokens.Verify(idToken).Token is not { } verified)
        {
            error = AccountErrors.Error(AccountErrors.InvalidIdToken);
        }
        else if (services.Accounts.Find(verified.Subject) is not { } found)
        {
            error = AccountErrors.Error(AccountErrors.UserNotFound);
        }
        else if (IssuedBeforePasswordChange(verified, found))
        {
            error = AccountErrors.Error(AccountErrors.TokenExpired);
        }
        else
        {
            account = found;
        }
        return account is not null;
    }

    /// <summary>
    /// Compares whole seconds, as `iat` has no finer unit. With a change at 1700000000900 ms the
    /// limit is 1700000000: a token from second 1699999999 is refused, one from 1700000000 passes.
    /// The strict comparison matters, because the token Update hands out is often issued in the
    /// same second as the change. An account without a password time has no limit.
    /// </summary>
    private static bool IssuedBeforePasswordChange(VerifiedToken token, Account account) =>
        account.PasswordUpdatedMs is { } changedMs
        && token.Claims.TryGetProperty("iat", out var iat) && iat.TryGetInt64(out var issuedSeconds)
        && issuedSeconds < changedMs / 1000;

    /// <summary>Form-encoded with snake_case names, unlike the rest of the service (JSON is accepted too).</summary>
    private static async Task<JsonHttpResult<JsonObject>> RefreshToken(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadFormOrJsonAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        // The snake_case name wins when both spellings are present.
        var grantType = body.Get("grant_type") ?? body.Get("grantType");
        var refreshToken = body.Get("refresh_token") ?? body.Get("refreshToken");
        if (grantType is null)
        {
            return AccountErrors.Error(AccountErrors.MissingGrantType);
        }
        if (grantType != "refresh_token")
        {
            return AccountErrors.Error(AccountErrors.InvalidGrantType);
        }
        if (refreshToken is null)
        {
            return AccountErrors.Error(AccountErrors.MissingRefreshToken);
        }
        // Gives the user id the token belongs to, or null when the token is not accepted.
        if (await services.RefreshTokens.RedeemAsync(refreshToken).ConfigureAwait(false) is not { } uid)
        {
            return AccountErrors.Error(AccountErrors.InvalidRefreshToken);
        }
        // A redeemed token names only a user id, so the account is loaded afresh and the new ID
        // token carries its current data.
        if (services.Accounts.Find(uid) is not { } account)
        {
            return AccountErrors.Error(AccountErrors.UserNotFound);
        }
        // One ID token goes out under two names, access_token and id_token. The refresh token is
        // not replaced: the client gets back the one it sent.
        var idToken = IdTokens.Issue(services.IdTokens, account, services.Accounts.FederatedIds(uid));
        return TypedResults.Json(new JsonObject
        {
            ["access_token"] = idToken,
            ["expires_in"] = IdTokens.ExpiresIn,
            ["token_type"] = "Bearer",
            ["refresh_token"] = refreshToken,
            ["id_token"] = idToken,
            ["user_id"] = uid,
            ["project_id"] = services.Options.ProjectId,
        });
    }

    /// <summary>The checks sign-up and password sign-in share, in the hosted service's order.</summary>
    private static bool HasCredentials(
        [NotNullWhen(true)] string? email,
        [NotNullWhen(true)] string? password,
        [NotNullWhen(false)] out JsonHttpResult<JsonObject>? error)
    {
        // The order decides which error is seen when several apply: a malformed address without a
        // password gives INVALID_EMAIL, not MISSING_PASSWORD.
        error = email is null ? AccountErrors.Error(AccountErrors.MissingEmail)
            : !EmailAddress.IsValid(email) ? AccountErrors.Error(AccountErrors.InvalidEmail)
            : password is null ? AccountErrors.Error(AccountErrors.MissingPassword)
            : null;
        return error is null;
    }

    /// <summary>
    /// True only for an account that has a password hash which the password fits; the attribute
    /// lets the caller use the account without a null check.
    /// </summary>
    private static bool PasswordMatches([NotNullWhen(true)] Account? account, string password)
    {
        // Covers both an unknown address and an account without a password. The decoy call's
        // result is not used; without the call this path would skip the hashing work, and the
        // quicker answer could tell which addresses exist.
        if (account?.PasswordHash is not { } hash)
        {
            PasswordHasher.VerifyDecoy(password);
            return false;
        }
        return PasswordHasher.Verify(password, hash);
    }

    /// <summary>
    /// Builds the answer shared by all ways of signing in. Each call issues another refresh token,
    /// so it belongs after the last check that can refuse. Callers may still add members to the
    /// returned object, since it is serialized only when the result executes. A missing address or
    /// name goes out as an empty string.
    /// </summary>
    private static async Task<JsonHttpResult<JsonObject>> SignedIn(ServiceContext services, Account account, string kind, IReadOnlyList<(string, string)> federated)
    {
        var refreshToken = await services.RefreshTokens.IssueAsync(account.Uid).ConfigureAwait(false);
        var answer = new JsonObject
        {
            ["kind"] = kind,
            ["localId"] = account.Uid,
            ["email"] = account.Email ?? "",
            ["displayName"] = account.DisplayName ?? "",
            ["idToken"] = IdTokens.Issue(services.IdTokens, account, federated),
            ["refreshToken"] = refreshToken,
            ["expiresIn"] = IdTokens.ExpiresIn,
        };
        return TypedResults.Json(answer);
    }
}
