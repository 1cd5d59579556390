/*
 * Sorts one node's children for SubtreeJsonWriter: integer keys by value, then the rest by key
 * bytes, read from the group's first row.
 */
namespace Catscade.Services.Database;

/// <summary>Children in member order (<see cref="KeyOrder"/>); a tie (a key met twice) by position.</summary>
internal readonly struct SubtreeGroupOrder(SubtreeRows rows) : IComparer<SubtreeGroup>
{
    public int Compare(SubtreeGroup x, SubtreeGroup y)
    {
        int order;
        if (x.IsInteger && y.IsInteger)
        {
            // By value 9 precedes 10; by bytes "10" would come first.
            order = x.Integer.CompareTo(y.Integer);
        }
        else if (x.IsInteger != y.IsInteger)
        {
            order = x.IsInteger ? -1 : 1;
        }
        else
        {
            order = Utf8KeyOrder.CompareOrdinal(Key(x), Key(y));
        }
        // Rows "k", "k-1", "k/a" give "k" two groups, From 0 and 2; Span.Sort is unstable, so From
        // decides.
        return order != 0 ? order : x.From.CompareTo(y.From);
    }

    private ReadOnlySpan<byte> Key(SubtreeGroup group) => rows.Path(group.From).Slice(group.KeyStart, group.KeyLength);
}
