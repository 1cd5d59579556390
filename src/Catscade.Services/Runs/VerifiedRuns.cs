using System.Globalization;
using Catscade.Services.Database;

namespace Catscade.Services.Runs;

/// <summary>
/// VerifiedRuns/$uid: the best of the user's runs the services replayed, each member on its own
/// (as the profile keeps its bests): {"Score": n, "Zestrel": n, "Coins": n, "Runs": verified runs}.
/// Written by the services alone, in the transaction that stores the run's record.
/// </summary>
internal static class VerifiedRuns
{
    public const string Collection = "VerifiedRuns";
    public const string Runs = "Runs";

    /// <summary>What a leaderboard entry may not exceed.</summary>
    public static readonly string[] Members = ["Score", "Zestrel"];

    public static DbPath PathOf(string uid)
    {
        DbPath.TryCreate([Collection, uid], out var path, out _);
        return path;
    }

    /// <summary>The stored best of one member, or null when the user has no verified run.</summary>
    public static long? StoredBest(TreeTransaction tree, string uid, string member) =>
        long.TryParse(tree.ReadLeaf(Collection + "/" + uid + "/" + member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>Fills <paramref name="target"/> (the user's document) with the bests once <paramref name="verdict"/> counts.</summary>
    public static void Merge(TreeTransaction tree, string uid, RunVerdict verdict, WriteTarget target)
    {
        var key = target.Path.Key;
        (string Member, long Value)[] bests =
        [
            ("Coins", Math.Max(verdict.Coins, StoredBest(tree, uid, "Coins") ?? 0)),
            (Runs, (StoredBest(tree, uid, Runs) ?? 0) + 1),
            ("Score", Math.Max(verdict.Score, StoredBest(tree, uid, "Score") ?? 0)),
            ("Zestrel", Math.Max(verdict.Zestrel, StoredBest(tree, uid, "Zestrel") ?? 0)),
        ];
        target.Rows.Clear();
        target.Rows.AddRange(bests.Select(best => new LeafRow(key + "/" + best.Member, best.Value.ToString(CultureInfo.InvariantCulture))));
    }
}
