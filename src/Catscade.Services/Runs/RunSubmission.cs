using System.Globalization;
using System.Text.Json;
using Catscade.Services.Database;
using Catscade.Services.Hosting;
using Catscade.Services.Rules;

namespace Catscade.Services.Runs;

/// <summary>
/// A player's PUT of RunRecords/$uid/$runId = {"record": "...", "Score": S, "Zestrel": Z, "Coins": C}:
/// the record is replayed inside the request, and only a run that comes to exactly what it claims
/// is stored, with the player's verified bests updated beside it (and, for a daily run of a date
/// near the server's clock, that day's verified bests). Any other record is not stored
/// and the PUT is refused as any rule refuses; the reason goes to the log.
/// </summary>
internal static partial class RunSubmission
{
    public const string Collection = "RunRecords";
    public const string RecordMember = "record";
    private static readonly string[] Claimed = ["Score", "Zestrel", "Coins"];

    /// <summary>Whether a write at <paramref name="path"/> by <paramref name="caller"/> is a run to verify.</summary>
    public static bool Handles(Caller caller, DbPath path) =>
        !caller.IsOperator && path.Depth == 3 && path.Segments[0] == Collection;

    /// <summary>True when the run was verified and stored; false when it is refused.</summary>
    public static async Task<bool> PutAsync(ServiceContext services, Caller caller, WriteTarget target, byte[] body, ILogger log, CancellationToken cancellationToken)
    {
        var path = target.Path;
        // Bests are filed under the caller: a run goes only into the caller's own records.
        if (caller.Uid is not { } uid || path.Segments[1] != uid)
        {
            return false;
        }
        var rules = new RuleGuard(services.Rules, caller) { VerifiedDocument = path.Key };
        var bests = new WriteTarget(VerifiedRuns.PathOf(uid));
        if (!rules.MayQueue([target]) || Claim(body) is not { } claim)
        {
            return false;
        }
        var verdict = await services.Runs.VerifyAsync(claim.Record, cancellationToken).ConfigureAwait(false);
        if (Mismatch(verdict, claim) is { } refusal)
        {
            Refused(log, path.Key, refusal);
            return false;
        }
        var guard = new RunRecordGuard(rules, verdict, target, bests, DailyBests(services, uid, verdict, path.Key, log));
        return await services.Tree.WriteAsync(guard.Targets, guard, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Where a daily run's result counts; none for another run, or for a day too far from today (the run itself still counts).</summary>
    private static WriteTarget? DailyBests(ServiceContext services, string uid, RunVerdict verdict, string path, ILogger log)
    {
        if (verdict.Daily is not { } key)
        {
            return null;
        }
        if (VerifiedDailyRuns.DateOf(key) is not { } date || !VerifiedDailyRuns.IsNear(date, services.Options.Clock))
        {
            DailyNotCounted(log, path, key);
            return null;
        }
        return new WriteTarget(VerifiedDailyRuns.PathOf(uid, key));
    }

    private static string? Mismatch(RunVerdict verdict, RunClaim claim)
    {
        if (verdict.Refusal is { } reason)
        {
            return reason;
        }
        if (verdict.Score == claim.Score && verdict.Zestrel == claim.Zestrel && verdict.Coins == claim.Coins)
        {
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"it claims score={claim.Score} zestrel={claim.Zestrel} coins={claim.Coins}, its replay came to {verdict}");
    }

    /// <summary>The record and the result it claims; the rule's schema has already checked the shape.</summary>
    private static RunClaim? Claim(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            var numbers = Claimed.Select(member => root.GetProperty(member).GetInt32()).ToArray();
            return new RunClaim(root.GetProperty(RecordMember).GetString()!, numbers[0], numbers[1], numbers[2]);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The run {Path} was refused: {Reason}")]
    private static partial void Refused(ILogger log, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The run {Path} is the daily run of {Date}, more than a day from the server's date: it does not count for that day's board")]
    private static partial void DailyNotCounted(ILogger log, string path, string date);

    private sealed record RunClaim(string Record, int Score, int Zestrel, int Coins);
}
