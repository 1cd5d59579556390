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
    public static long? StoredBest(TreeTransaction tree, string uid, string member) => BestsDocument.Stored(tree, PathOf(uid), member);

    /// <summary>Fills <paramref name="target"/> (the user's document) with the bests once <paramref name="verdict"/> counts.</summary>
    public static void Merge(TreeTransaction tree, RunVerdict verdict, WriteTarget target)
    {
        var document = target.Path;
        BestsDocument.Fill(
            target,
            ("Coins", BestsDocument.Raised(tree, document, "Coins", verdict.Coins)),
            (Runs, (BestsDocument.Stored(tree, document, Runs) ?? 0) + 1),
            ("Score", BestsDocument.Raised(tree, document, "Score", verdict.Score)),
            ("Zestrel", BestsDocument.Raised(tree, document, "Zestrel", verdict.Zestrel)));
    }
}
