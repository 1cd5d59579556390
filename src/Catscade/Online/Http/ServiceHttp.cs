/*
 * Sends a JSON or form body by POST and turns refused addresses, network faults and time-outs into
 * a ServiceAnswer, so callers branch on the answer instead of catching them. The public methods
 * only build the content; SendAsync checks the address, posts it, and leaves the reply to
 * ServiceAnswer.ReadAsync.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Catscade.Online.Http;

/// <summary>POSTs to the account and game sign-in services. Bodies hold secrets, so nothing here logs them.</summary>
internal static class ServiceHttp
{
    public static async Task<ServiceAnswer> PostJsonAsync(HttpClient http, string url, JsonObject body, CancellationToken ct)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await SendAsync(http, url, content, ct).ConfigureAwait(false);
    }

    public static async Task<ServiceAnswer> PostFormAsync(HttpClient http, string url, IEnumerable<KeyValuePair<string, string>> form, CancellationToken ct)
    {
        using var content = new FormUrlEncodedContent(form);
        return await SendAsync(http, url, content, ct).ConfigureAwait(false);
    }

    private static async Task<ServiceAnswer> SendAsync(HttpClient http, string url, HttpContent content, CancellationToken ct)
    {
        // Checked first, so a missing, relative or malformed address ends here and new Uri(url)
        // below gets one that parses.
        if (!TransportPolicy.IsAllowed(url))
        {
            return ServiceAnswer.NoAnswer("INSECURE_OR_MISSING_SERVER");
        }

        try
        {
            using var response = await http.PostAsync(new Uri(url), content, ct).ConfigureAwait(false);
            return await ServiceAnswer.ReadAsync(response).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            return ServiceAnswer.NoAnswer("NETWORK_ERROR");
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // HttpClient reports its own time-out as a cancellation; the filter lets a
            // cancellation the caller asked for through as an exception.
            return ServiceAnswer.NoAnswer("TIMEOUT");
        }
    }
}
