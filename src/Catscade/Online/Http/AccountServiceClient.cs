/*
 * Signs users in to the account service and keeps the resulting tokens fresh. The three public
 * sign-in methods differ only in the body, provider name and becomeUser flag they pass to
 * SignInAsync, which waits for the server, posts, and turns each handled outcome into an
 * AuthResult. Session calls back into RefreshAsync when its ID token is nearly due, so sign-in and
 * refresh share one HttpClient, API key and server connection.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Catscade.Engine.Diagnostics;
using Catscade.Platform;

namespace Catscade.Online.Http;

/// <summary>
/// The account service over its REST API: accounts:signInWithPassword, accounts:signUp and
/// accounts:signInWithIdp under the service root, and the token refresh. A successful sign-in
/// becomes the <see cref="Session"/> whose ID token every database request carries. Addresses,
/// passwords and tokens never reach the log; only the service's error code does.
/// </summary>
public sealed class AccountServiceClient : IAccountService
{
    /// <summary>
    /// Both paths follow a root that ends in "/"; this one ends in a colon so that the operation
    /// can be appended directly.
    /// </summary>
    private const string Accounts = "identitytoolkit.googleapis.com/v1/accounts:";
    private const string TokenPath = "securetoken.googleapis.com/v1/token";
    private readonly HttpClient _http;
    private readonly ServerConnection _server;
    private readonly ILog _log;
    private readonly string? _apiKey;

    public AccountServiceClient(HttpClient http, ServerConnection server, ILog log, string? apiKey = null, TimeProvider? clock = null)
    {
        _http = http;
        _server = server;
        _log = log;
        // An empty key counts as none, so Url adds no empty "key" parameter.
        _apiKey = string.IsNullOrEmpty(apiKey) ? null : apiKey;
        Session = new AuthSession(RefreshAsync, log, clock ?? TimeProvider.System);
    }

    /// <summary>The signed-in user's tokens: the database client's token source.</summary>
    public AuthSession Session { get; }

    /// <summary>Cancels attempts in flight (they report Cancelled), as when the game shuts down.</summary>
    public CancellationTokenSource Shutdown { get; } = new();

    public Task<AuthResult> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, "password", becomeUser: true);

    /// <summary>
    /// Creating an account leaves Session untouched: the new user is returned, but database
    /// requests carry their token only after a separate sign-in.
    /// </summary>
    public Task<AuthResult> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync("signUp", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, "password", becomeUser: false);

    public Task<AuthResult> SignInWithCredentialAsync(GoogleCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // The provider's answer travels as a form-encoded string inside the JSON body, so the
        // token is escaped to keep it one form value.
        var postBody = "id_token=" + Uri.EscapeDataString(credential.IdToken) + "&providerId=google.com";
        return SignInAsync("signInWithIdp", new JsonObject { ["requestUri"] = "http://localhost", ["postBody"] = postBody, ["returnSecureToken"] = true }, "google.com", becomeUser: true);
    }

    private async Task<AuthResult> SignInAsync(string operation, JsonObject body, string provider, bool becomeUser)
    {
        try
        {
            // Cancelling Shutdown ends only this wait, not the server's start.
            var root = (await _server.Ready.WaitAsync(Shutdown.Token).ConfigureAwait(false)).AccountServiceUrl;
            var answer = await ServiceHttp.PostJsonAsync(_http, Url(root, Accounts + operation), body, Shutdown.Token).ConfigureAwait(false);
            // An answer with a success status still fails here unless it holds a non-empty user id
            // and an ID token.
            if (!answer.Ok || answer.Text("localId") is not { Length: > 0 } uid || answer.Text("idToken") is not { } idToken)
            {
                _log.LogError($"Account service {operation} failed: {answer.Problem}");
                return answer.Answered ? AuthResult.Fail(answer.Problem) : AuthResult.NoAnswer(answer.Problem);
            }

            var user = new FirebaseUser(uid, answer.Text("email") is { Length: > 0 } e ? e : null, provider);
            if (becomeUser)
            {
                Session.SignedIn(user, idToken, answer.Text("refreshToken"), Seconds(answer.Text("expiresIn")));
            }

            return new AuthResult(AuthOutcome.Succeeded, user);
        }
        catch (OperationCanceledException)
        {
            return AuthResult.Cancelled;
        }
        catch (Exception e) when (ServerConnection.NeverStarted(e) || _server.HasFailed)
        {
            // The filter's HasFailed check also covers start failures of exception types
            // NeverStarted does not list.
            _log.LogError($"Account service {operation} failed: the server is not available");
            return AuthResult.NoAnswer("NO_SERVER");
        }
    }

    private async Task<TokenRefresh?> RefreshAsync(string refreshToken, CancellationToken ct)
    {
        // Reads the addresses without waiting, since the refresh token came from a sign-in that
        // had already awaited Ready.
        var root = _server.Addresses.AccountServiceUrl;
        var answer = await ServiceHttp.PostFormAsync(
            _http,
            Url(root, TokenPath),
            [new("grant_type", "refresh_token"), new("refresh_token", refreshToken)],
            ct).ConfigureAwait(false);
        if (!answer.Ok || answer.Text("id_token") is not { } idToken)
        {
            _log.LogError($"The ID token could not be refreshed: {answer.Problem}");
            // On null, AuthSession hands out the old token.
            return null;
        }

        // An answer without a new refresh token keeps the one just used, so later refreshes still
        // work.
        return new TokenRefresh(idToken, answer.Text("refresh_token") ?? refreshToken, Seconds(answer.Text("expires_in")));
    }

    private string Url(string root, string path) =>
        root + path + (_apiKey is null ? "" : "?key=" + Uri.EscapeDataString(_apiKey));

    /// <summary>
    /// Accepts plain digits above zero; null, "0", "-5" or " 60" give 3600. With the session's
    /// five-minute margin, 3600 means a refresh once the token is 3300 seconds old.
    /// </summary>
    private static int Seconds(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 3600;
}
