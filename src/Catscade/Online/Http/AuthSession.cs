using Catscade.Engine.Diagnostics;
using Catscade.Platform;

namespace Catscade.Online.Http;

/// <summary>
/// The signed-in user's ID token and refresh token. A token with less than five minutes left is
/// refreshed before it is handed out, once for all requests waiting on it. A token's age is the
/// longer of two measures since it arrived: the monotonic clock (immune to clock changes) and the
/// wall clock, which the service's expiry follows and which, unlike the monotonic clock, goes on
/// while the machine sleeps.
/// </summary>
public sealed class AuthSession : IAuthTokenSource
{
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private readonly Func<string, CancellationToken, Task<TokenRefresh?>> _refresh;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Lock _state = new();
    private string? _idToken;
    private string? _refreshToken;
    private long _issuedAt;
    private DateTimeOffset _issuedAtUtc;
    private TimeSpan _lifetime;

    public AuthSession(Func<string, CancellationToken, Task<TokenRefresh?>> refresh, ILog log, TimeProvider clock)
    {
        _refresh = refresh;
        _log = log;
        _clock = clock;
    }

    public FirebaseUser? User { get; private set; }

    /// <summary>How many refreshes succeeded: what a test of the refresh looks at.</summary>
    public int Refreshes { get; private set; }

    public void SignedIn(FirebaseUser user, string idToken, string? refreshToken, int expiresInSeconds)
    {
        lock (_state)
        {
            User = user;
            Set(idToken, refreshToken, expiresInSeconds);
        }
    }

    public void SignOut()
    {
        lock (_state)
        {
            User = null;
            _idToken = null;
            _refreshToken = null;
        }
    }

    public async Task<string?> GetIdTokenAsync(CancellationToken cancellationToken)
    {
        if (Current(out var token, out _) is false)
        {
            return token;
        }

        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Another request may have refreshed it while this one waited.
            if (Current(out token, out var refreshToken) is false || refreshToken is null)
            {
                return token;
            }

            var fresh = await _refresh(refreshToken, cancellationToken).ConfigureAwait(false);
            if (fresh is null)
            {
                // Send the old token: the server answers it plainly, and the caller's failure path runs.
                return token;
            }

            lock (_state)
            {
                if (_refreshToken == refreshToken)
                {
                    Set(fresh.IdToken, fresh.RefreshToken, fresh.ExpiresInSeconds);
                    Refreshes++;
                }

                return _idToken;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            _log.LogError($"The ID token could not be refreshed: {e.Message}");
            return token;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Refused(string idToken)
    {
        lock (_state)
        {
            if (_idToken == idToken)
            {
                _lifetime = TimeSpan.Zero;
            }
        }
    }

    /// <summary>The token now; true when it is due for a refresh.</summary>
    private bool Current(out string? token, out string? refreshToken)
    {
        lock (_state)
        {
            token = _idToken;
            refreshToken = _refreshToken;
            var age = _clock.GetElapsedTime(_issuedAt);
            var wallAge = _clock.GetUtcNow() - _issuedAtUtc;
            return token is not null && (age > wallAge ? age : wallAge) >= _lifetime - RefreshMargin;
        }
    }

    private void Set(string idToken, string? refreshToken, int expiresInSeconds)
    {
        _idToken = idToken;
        _refreshToken = refreshToken;
        _issuedAt = _clock.GetTimestamp();
        _issuedAtUtc = _clock.GetUtcNow();
        _lifetime = TimeSpan.FromSeconds(expiresInSeconds);
    }
}
