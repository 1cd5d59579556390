using System.Net.Http.Headers;
using System.Text;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Platform;

namespace Catscade.Online.Http;

/// <summary>
/// The database's REST client over HttpClient. Requests run on the thread pool; their outcome
/// is posted to the main thread and handled there in one step. The caller's ID token goes in the
/// "auth" query parameter and never into a log line. A client made with an operator credential
/// sends it as a Bearer header instead (never in the address, so no log or proxy sees it).
/// </summary>
public sealed class RestClient(HttpClient http, Action<Action> postToMainThread, ILog log, IAuthTokenSource? tokens = null, string? operatorCredential = null) : IRestClient
{
    public RestClient(HttpClient http, MainThreadQueue mainThread, ILog log, IAuthTokenSource? tokens = null)
        : this(http, (mainThread ?? throw new ArgumentNullException(nameof(mainThread))).Post, log, tokens)
    {
    }

    private int _inFlight;

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Waits (up to a limit) for the requests in flight to be answered, so that quitting right
    /// after a run does not drop its upload on the floor.
    /// </summary>
    /// <param name="limit">How long to wait at most.</param>
    /// <param name="answered">
    /// Runs the answers that came in (the main thread's queue); an answer may send the next request
    /// of a chain (a run's record, then its leaderboard entry), which is waited for too.
    /// </param>
    public bool WaitForPending(TimeSpan limit, Func<bool>? answered = null)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while ((InFlight > 0 || answered?.Invoke() == true) && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(10);
        }

        return InFlight == 0;
    }

    public void Get(string url, Action<string>? onSuccess, Action? onFailure) =>
        Send(HttpMethod.Get, url, null, onSuccess, onFailure);

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure) =>
        Send(HttpMethod.Put, url, json, onSuccess, onFailure);

    private void Send(HttpMethod method, string url, string? json, Action<string>? onSuccess, Action? onFailure)
    {
        if (!TransportPolicy.IsAllowed(url))
        {
            log.LogError($"Refused {method} {Redact(url)}: plain HTTP is allowed only to this machine");
            postToMainThread(() => onFailure?.Invoke());
            return;
        }

        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                var (ok, body) = await ExchangeAsync(method, url, json).ConfigureAwait(false);
                postToMainThread(() => Report(ok, body, onSuccess, onFailure));
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private async Task<(bool Ok, string Body)> ExchangeAsync(HttpMethod method, string url, string? json)
    {
        try
        {
            var token = tokens is null || operatorCredential is not null ? null : await tokens.GetIdTokenAsync(CancellationToken.None).ConfigureAwait(false);
            using var request = new HttpRequestMessage(method, WithToken(url, token));
            if (operatorCredential is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", operatorCredential);
            }

            if (json is not null)
            {
                request.Content = new StringContent(json, Encoding.UTF8);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log.LogError($"{method} {Redact(url)} answered {(int)response.StatusCode}: {body}");
                if (token is not null && response.StatusCode == System.Net.HttpStatusCode.Unauthorized && body.Contains("expired", StringComparison.OrdinalIgnoreCase))
                {
                    tokens?.Refused(token);
                }

                return (false, body);
            }

            return (true, body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException or UriFormatException)
        {
            log.LogError($"{method} {Redact(url)} failed: {e.Message}");
            return (false, "");
        }
    }

    private void Report(bool ok, string body, Action<string>? onSuccess, Action? onFailure)
    {
        if (!ok)
        {
            onFailure?.Invoke();
            return;
        }

        try
        {
            onSuccess?.Invoke(body);
        }
        catch (Exception e)
        {
            log.LogError($"Handling a database answer failed: {e.Message}");
            onFailure?.Invoke();
        }
    }

    private static string WithToken(string url, string? token) =>
        token is null ? url : url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "auth=" + Uri.EscapeDataString(token);

    /// <summary>Addresses are logged without their query, where a token could be.</summary>
    private static string Redact(string url)
    {
        var q = url.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? url : url[..q];
    }
}
