/*
 * Signs this machine in as a player with a device id and secret held in the credential store.
 * Activate must come first; AuthenticateAsync then waits for the server, tries the stored pair,
 * and registers and retries once if the pair is missing or refused. The outcome is left in the ID
 * token that GetIdToken returns and in LastFailure.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Catscade.Engine.Diagnostics;
using Catscade.Platform;

namespace Catscade.Online.Http;

/// <summary>
/// The desktop's game-services sign-in: this machine's user is the local player. The device
/// registers once with a random secret, kept in protected storage, and signs in with it for an
/// ID token. A server that does not know the device (a new server) gets it registered anew.
/// </summary>
public sealed class GameSignInClient : IGameServicesSignIn
{
    /// <summary>
    /// Names of the stored entries; under a changed name the old pair is not found and the device
    /// registers as a new one.
    /// </summary>
    public const string DeviceIdKey = "GameSignInDeviceId";
    public const string DeviceSecretKey = "GameSignInDeviceSecret";
    private readonly HttpClient _http;
    private readonly ServerConnection _server;
    private readonly ICredentialStore _credentials;
    private readonly ILog _log;
    private readonly string _displayName;
    /// <summary>
    /// Volatile because it is set in a continuation that may run on a pool thread, while GetIdToken
    /// can be called from another.
    /// </summary>
    private volatile string? _idToken;
    private bool _active;

    public GameSignInClient(HttpClient http, ServerConnection server, ICredentialStore credentials, ILog log, string? displayName = null)
    {
        _http = http;
        _server = server;
        _credentials = credentials;
        _log = log;
        _displayName = DisplayName(displayName ?? Environment.UserName);
    }

    public bool DebugLogEnabled { get; set; }

    public AuthResult? LastFailure { get; private set; }

    /// <summary>
    /// Passing false leaves AuthenticateAsync refusing with NOT_CONFIGURED.
    /// </summary>
    public void Activate(bool requestIdToken)
    {
        _active = requestIdToken;
        Debug("game sign-in configured for ID tokens");
    }

    public async Task<bool> AuthenticateAsync()
    {
        LastFailure = null;
        if (!_active)
        {
            _log.LogError("Game sign-in was asked to authenticate before it was configured");
            LastFailure = AuthResult.Fail("NOT_CONFIGURED");
            return false;
        }

        try
        {
            var root = (await _server.Ready.ConfigureAwait(false)).GameSignInUrl;
            var answer = await SignInAsync(root).ConfigureAwait(false);
            // NO_DEVICE is made locally by SignInAsync when nothing is stored. Other failures,
            // such as no answer, must not register, because that would overwrite the stored
            // identity.
            if (!answer.Ok && answer.Error is "INVALID_DEVICE_CREDENTIALS" or "NO_DEVICE")
            {
                var registration = await RegisterAsync(root).ConfigureAwait(false);
                // A failed registration takes the place of the sign-in answer, so its problem is
                // the one reported below.
                answer = registration.Ok ? await SignInAsync(root).ConfigureAwait(false) : registration;
            }

            _idToken = answer.Ok ? answer.Text("idToken") : null;
            // Keeps a refusal by the service apart from getting no answer at all.
            LastFailure = _idToken is not null ? null : answer.Answered ? AuthResult.Fail(answer.Problem) : AuthResult.NoAnswer(answer.Problem);
            if (_idToken is null)
            {
                _log.LogError($"Game sign-in failed: {answer.Problem}");
            }

            Debug(_idToken is null ? "local player not signed in" : "local player signed in");
            return _idToken is not null;
        }
        catch (Exception e) when (ServerConnection.NeverStarted(e) || _server.HasFailed)
        {
            _log.LogError("Game sign-in failed: the server is not available");
            LastFailure = AuthResult.NoAnswer("NO_SERVER");
            return false;
        }
    }

    public string? GetIdToken() => _idToken;

    /// <summary>
    /// Forgets only the token; the stored device pair stays, so the next AuthenticateAsync signs in
    /// as the same device.
    /// </summary>
    public void SignOut()
    {
        _idToken = null;
        Debug("local player signed out");
    }

    private async Task<ServiceAnswer> SignInAsync(string root)
    {
        var id = _credentials.Get(DeviceIdKey);
        var secret = _credentials.Get(DeviceSecretKey);
        // Half a pair is as useless as none, so no request is sent.
        if (id.Length == 0 || secret.Length == 0)
        {
            return ServiceAnswer.Fail("NO_DEVICE");
        }

        return await ServiceHttp.PostJsonAsync(_http, root + "devices:signIn", new JsonObject { ["deviceId"] = id, ["deviceSecret"] = secret }, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>Registers this device anew; the service's answer, which is a failure unless it names the device.</summary>
    private async Task<ServiceAnswer> RegisterAsync(string root)
    {
        // 32 random bytes become 43 characters once the padding is dropped.
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        var answer = await ServiceHttp.PostJsonAsync(_http, root + "devices:register", new JsonObject { ["deviceSecret"] = secret, ["displayName"] = _displayName }, CancellationToken.None).ConfigureAwait(false);
        if (answer.Text("deviceId") is not { Length: > 0 } id)
        {
            _log.LogError($"This device could not be registered for game sign-in: {answer.Problem}");
            // A success without a device id is turned into a failure, since the caller retries the
            // sign-in whenever the registration is Ok.
            return answer.Ok ? ServiceAnswer.Fail("BAD_ANSWER") : answer;
        }

        // Both values must be stored before returning, because the retry reads them back from the
        // store.
        _credentials.Set(DeviceSecretKey, secret);
        _credentials.Set(DeviceIdKey, id);
        Debug("device registered for game sign-in");
        return answer;
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            _log.Log("GameSignIn: " + line);
        }
    }

    /// <summary>
    /// Control characters go before trimming, so blanks they shielded are trimmed too: "\tAnn "
    /// becomes "Ann". The result is never empty and has at most 64 characters.
    /// </summary>
    private static string DisplayName(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length == 0 ? "Player" : clean[..Math.Min(clean.Length, 64)];
    }

    /// <summary>
    /// Makes Base64 URL-safe and unpadded: the bytes FB FF encode as "+/8=" and come out as "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
