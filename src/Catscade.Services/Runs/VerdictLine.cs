/*
 * Carries a RunVerdict between processes as one line of JSON. Write builds the line, and
 * ProcessVerifier passes the child's first output line to Read once the child has exited with
 * status 0. Unparsable text or a missing number becomes a refusal, not an exception.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Catscade.Services.Runs;

/// <summary>
/// A verdict as the verifier process prints it, one line: <c>{"score":S,"zestrel":Z,"coins":C,"steps":N}</c>
/// (with <c>"daily":"yyyyMMdd"</c> for a daily run) or <c>{"refused":"reason"}</c>.
/// </summary>
public static class VerdictLine
{
    public static string Write(RunVerdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        var line = verdict.Refusal is { } reason
            ? new JsonObject { ["refused"] = reason }
            : new JsonObject { ["score"] = verdict.Score, ["zestrel"] = verdict.Zestrel, ["coins"] = verdict.Coins, ["steps"] = verdict.Steps };
        // A refusal is written without its date, even if Daily was set on it.
        if (verdict is { IsVerified: true, Daily: { } daily })
        {
            line["daily"] = daily;
        }
        // Unindented, with line breaks inside a reason escaped, so one ReadLineAsync gets it
        // whole.
        return line.ToJsonString();
    }

    /// <summary>The verdict in a line; a refusal naming the fault when the line is not one.</summary>
    public static RunVerdict Read(string? line)
    {
        const string NotAVerdict = "the verifier answered something else than a verdict";
        JsonObject? json;
        try
        {
            // A null line is parsed as "", which throws JsonException; an array or a bare number
            // leaves json null.
            json = JsonNode.Parse(line ?? "") as JsonObject;
        }
        catch (JsonException)
        {
            return RunVerdict.Refused(NotAVerdict);
        }
        // An empty reason falls through, because RunVerdict.Refused throws on one.
        if (json?["refused"] is JsonValue reason && reason.TryGetValue<string>(out var text) && text.Length > 0)
        {
            return RunVerdict.Refused(text);
        }
        return json is not null && Whole(json, "score") is { } score && Whole(json, "zestrel") is { } zestrel
            && Whole(json, "coins") is { } coins && Whole(json, "steps") is { } steps
            ? RunVerdict.Verified(score, zestrel, coins, steps) with { Daily = Text(json, "daily") }
            : RunVerdict.Refused(NotAVerdict);
    }

    private static string? Text(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// Null when missing, 12.5, "12" in quotes or 3000000000 (beyond int); Read then refuses the
    /// line.
    /// </summary>
    private static int? Whole(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue<int>(out var number) ? number : null;
}
