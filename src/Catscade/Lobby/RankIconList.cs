using System.Collections;

namespace Catscade.Lobby;

/// <summary>
/// One ranked board as a read-only list of <see cref="RankIcon_ST"/>, best first: a view of a
/// <see cref="RankTable"/> in the order it was ranked with, that makes each entry when it is
/// asked for (the rows a board shows, the summary's), so a board of 100,000 players keeps no
/// object per player. Empty until <see cref="RankingManager.SetData"/> fills it.
/// </summary>
public sealed class RankIconList : IReadOnlyList<RankIcon_ST>
{
    private RankTable _table = new();
    private int[]? _order;
    private E_RankState _board;

    public int Count { get; private set; }

    public RankIcon_ST this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            var row = _order is null ? index : _order[index];
            return new RankIcon_ST
            {
                Index = NumberTexts.For(index + 1),
                Name = _table.NameOfRow(row),
                Score = _table.TextOfRow(row, _board),
            };
        }
    }

    public IEnumerator<RankIcon_ST> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Shows the table's present order on a board; a later reordering of the table leaves this list as it is.</summary>
    internal void Show(RankTable table, E_RankState board) => (_table, _order, _board, Count) = (table, table.Order, board, table.Count);
}
