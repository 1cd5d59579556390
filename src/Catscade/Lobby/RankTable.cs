using System.Collections;

namespace Catscade.Lobby;

/// <summary>
/// The leaderboard as read, in its present order (body order until ranked). A board of 100,000
/// players is a few arrays holding no references: the names and the texts that are not plain
/// numbers sit one after another in one shared buffer, each entry is a struct of places and
/// values, and the order is an array of row numbers. The collector then has nothing to trace and
/// large arrays it never moves, so it keeps no lobby frame waiting while a board comes in. The
/// entries' strings are made only when asked for.
/// </summary>
public sealed class RankTable : IReadOnlyList<RankEntry>
{
    private char[] _text = new char[64];
    private int _textLength;
    private Row[] _rows = new Row[4];

    // Row numbers in the present order; null while it is body order. Never changed once made, so
    // a ranked list may keep the array it was ranked with.
    private int[]? _order;

    public RankTable()
    {
    }

    /// <summary>A table with room for <paramref name="entries"/> entries, so a large board is not copied as it grows.</summary>
    public RankTable(int entries) => _rows = new Row[Math.Max(entries, 4)];

    public RankTable(IEnumerable<RankEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            Add(entry);
        }
    }

    public int Count { get; private set; }

    public RankEntry this[int index]
    {
        get
        {
            var row = RowAt(index);
            var at = _rows[row];
            return new RankEntry(NameOfRow(row), at.Score, at.ScoreText.IsPlain ? null : TextOf(at.ScoreText), at.Zestrel, at.ZestrelText.IsPlain ? null : TextOf(at.ZestrelText));
        }
    }

    /// <summary>The present order: row numbers by position, or null for body order.</summary>
    internal int[]? Order => _order;

    public void Add(RankEntry entry)
    {
        var name = Keep(entry.Name);
        var score = entry.ScoreText is null ? TextPiece.Plain : Keep(entry.ScoreText);
        var zestrel = entry.ZestrelText is null ? TextPiece.Plain : Keep(entry.ZestrelText);
        Add(name, entry.Score, score, entry.Zestrel, zestrel);
    }

    /// <summary>The value of the entry at <paramref name="index"/> on a board.</summary>
    public int Value(int index, E_RankState board) => _rows[RowAt(index)].Value(board);

    /// <summary>Whether the entry at <paramref name="index"/> has exactly this name, without making its string.</summary>
    public bool NameIs(int index, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var piece = _rows[RowAt(index)].Name;
        return _text.AsSpan(piece.Start, piece.Length).SequenceEqual(name);
    }

    /// <summary>Puts the entries in the given order: position i takes the entry now at order[i].</summary>
    public void Reorder(ReadOnlySpan<int> order)
    {
        if (order.Length != Count)
        {
            throw new ArgumentException("an order names every entry once", nameof(order));
        }

        var rows = new int[Count];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = RowAt(order[i]);
        }

        _order = rows;
    }

    public IEnumerator<RankEntry> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal string NameOfRow(int row) => TextOf(_rows[row].Name);

    /// <summary>The text a board shows for a row's value.</summary>
    internal string TextOfRow(int row, E_RankState board)
    {
        var at = _rows[row];
        var piece = board == E_RankState.ZESTREL ? at.ZestrelText : at.ScoreText;
        return piece.IsPlain ? NumberTexts.For(at.Value(board)) : TextOf(piece);
    }

    /// <summary>Room for at most <paramref name="length"/> more characters at the buffer's end; <see cref="Commit"/> keeps what was written.</summary>
    internal Span<char> Reserve(int length)
    {
        if (_text.Length - _textLength < length)
        {
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + length));
        }

        return _text.AsSpan(_textLength, length);
    }

    internal TextPiece Commit(int length)
    {
        var piece = new TextPiece(_textLength, length);
        _textLength += length;
        return piece;
    }

    /// <summary>The characters of a piece written since <see cref="Reserve"/>; valid until the next reserve.</summary>
    internal ReadOnlySpan<char> Chars(TextPiece piece) => _text.AsSpan(piece.Start, piece.Length);

    /// <summary>Adds an entry in body order, its texts already kept.</summary>
    internal void Add(TextPiece name, int score, TextPiece scoreText, int zestrel, TextPiece zestrelText)
    {
        if (_order is not null)
        {
            throw new InvalidOperationException("entries are added before the table is ranked");
        }

        if (Count == _rows.Length)
        {
            Array.Resize(ref _rows, _rows.Length * 2);
        }

        _rows[Count++] = new Row(name, score, scoreText, zestrel, zestrelText);
    }

    private int RowAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        return _order is null ? index : _order[index];
    }

    private TextPiece Keep(string text)
    {
        text.AsSpan().CopyTo(Reserve(text.Length));
        return Commit(text.Length);
    }

    private string TextOf(TextPiece piece) => piece.Length == 0 ? "" : new string(_text, piece.Start, piece.Length);

    private readonly record struct Row(TextPiece Name, int Score, TextPiece ScoreText, int Zestrel, TextPiece ZestrelText)
    {
        public int Value(E_RankState board) => board == E_RankState.ZESTREL ? Zestrel : Score;
    }
}
