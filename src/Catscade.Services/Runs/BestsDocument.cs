using System.Globalization;
using Catscade.Services.Database;

namespace Catscade.Services.Runs;

/// <summary>
/// A document of bests the services keep member by member (as the profile keeps its bests), each
/// a whole number leaf: the verified runs and the verified daily runs are both of this form.
/// </summary>
internal static class BestsDocument
{
    /// <summary>The stored value of one member, or null when the document has none.</summary>
    public static long? Stored(TreeTransaction tree, DbPath document, string member) =>
        long.TryParse(tree.ReadLeaf(document.Key + "/" + member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>The larger of the stored value and <paramref name="value"/>.</summary>
    public static long Raised(TreeTransaction tree, DbPath document, string member, long value) =>
        Math.Max(value, Stored(tree, document, member) ?? 0);

    /// <summary>Makes <paramref name="target"/> (the whole document) hold exactly these members.</summary>
    public static void Fill(WriteTarget target, params (string Member, long Value)[] members)
    {
        var key = target.Path.Key;
        target.Rows.Clear();
        target.Rows.AddRange(members.Select(best => new LeafRow(key + "/" + best.Member, best.Value.ToString(CultureInfo.InvariantCulture))));
    }
}
