using System.Text.Json.Nodes;
using Catscade.Services.Runs;

namespace Catscade.Services.Tests.Support;

/// <summary>
/// A verifier for the services' side alone: a test record says what it replays to,
/// <c>{"steps": N, "replaysTo": [score, zestrel, coins]}</c>, or <c>"refuse": "reason"</c>, or
/// <c>"hang": true</c> (it runs until cancelled); <c>"daily": "yyyyMMdd"</c> makes it a daily run. It counts the records it was given.
/// </summary>
public sealed class ScriptedVerifier : IRunVerifier
{
    private int _calls;

    public int Calls => _calls;

    public static string Record(int score, int zestrel, int coins, int steps = 600, string padding = "", string? daily = null) =>
        new JsonObject { ["steps"] = steps, ["replaysTo"] = new JsonArray(score, zestrel, coins), ["padding"] = padding, ["daily"] = daily }.ToJsonString();

    public async Task<RunVerdict> VerifyAsync(string record, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _calls);
        var json = JsonNode.Parse(record)!;
        if (json["hang"] is not null)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        if (json["refuse"] is { } reason)
        {
            return RunVerdict.Refused(reason.GetValue<string>());
        }
        var result = json["replaysTo"]!.AsArray();
        return RunVerdict.Verified((int)result[0]!, (int)result[1]!, (int)result[2]!, (int)json["steps"]!) with { Daily = (string?)json["daily"] };
    }
}
