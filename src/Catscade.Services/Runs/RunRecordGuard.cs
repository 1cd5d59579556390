using Catscade.Services.Database;
using Catscade.Services.Rules;

namespace Catscade.Services.Runs;

/// <summary>
/// The write of a replayed run: its record, judged by the rules as the caller's (the replay done,
/// so "verified-run" holds), and the caller's verified bests beside it, merged with the stored
/// ones inside the same transaction so that two runs arriving at once both count; for a daily run
/// that counts (<paramref name="dailyBests"/>), the day's verified bests too.
/// </summary>
internal sealed class RunRecordGuard(RuleGuard rules, RunVerdict verdict, WriteTarget record, WriteTarget bests, WriteTarget? dailyBests = null) : IWriteGuard
{
    public IReadOnlyList<WriteTarget> Targets { get; } = dailyBests is null ? [record, bests] : [record, bests, dailyBests];

    public bool MayQueue() => rules.MayQueue([record]);

    public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets)
    {
        if (!rules.Allows(tree, [record]))
        {
            return false;
        }
        VerifiedRuns.Merge(tree, verdict, bests);
        if (dailyBests is not null)
        {
            VerifiedDailyRuns.Merge(tree, verdict, dailyBests);
        }
        return true;
    }

    public void Written(TreeTransaction tree, WriteTarget target) => rules.Written(tree, target);
}
