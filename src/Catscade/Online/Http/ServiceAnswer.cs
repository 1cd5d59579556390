using System.Text.Json;
using System.Text.Json.Nodes;

namespace Catscade.Online.Http;

/// <summary>
/// One answer of the account or game sign-in service: its JSON body on success, or the error
/// code the service gave ("EMAIL_EXISTS", "INVALID_LOGIN_CREDENTIALS", ...), or a transport fault,
/// for which <see cref="Answered"/> is false: no server said anything.
/// </summary>
internal sealed record ServiceAnswer(JsonObject? Body, string? Error, bool Answered = true)
{
    public bool Ok => Body is not null;

    public string? Text(string member) =>
        Body?[member] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The code to report: the service's error, or BAD_ANSWER for a success that lacked what was asked of it.</summary>
    public string Problem => Error ?? "BAD_ANSWER";

    public static ServiceAnswer Fail(string error) => new(null, error);

    /// <summary>The request got no answer: refused connection, time-out, or nothing to send it to.</summary>
    public static ServiceAnswer NoAnswer(string error) => new(null, error, Answered: false);

    public static async Task<ServiceAnswer> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return Fail($"HTTP_{(int)response.StatusCode}");
        }

        if (response.IsSuccessStatusCode && node is JsonObject body)
        {
            return new ServiceAnswer(body, null);
        }

        // {"error":{"code":400,"message":"WEAK_PASSWORD : Password should be ..."}}: the code is the first word.
        var message = node?["error"]?["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : $"HTTP_{(int)response.StatusCode}";
        var code = message.Split(' ', 2)[0];
        return Fail(code);
    }
}
