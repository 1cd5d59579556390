namespace Catscade.Lobby;

/// <summary>
/// The leaderboard's order, best first, in O(n log n): exactly the order of the board's exchange
/// sort (for each place i, every later j with a greater value swaps with i), ties included.
/// <para>
/// Why it can be computed a value at a time: one pass of that sort moves only the running maxima
/// from place i (each to the place of the next). Seen from one value w, with every greater value
/// written H and every smaller value left out, a pass deletes the first H and, if the sequence
/// starts with a w, moves that w to the end of the run of w's it heads. So the w's end up in the
/// order of this walk over the original board: a w is appended to a list, an H turns the list
/// left by one place (when it is not empty). The list is kept as insertions into a ring whose
/// start moves; the insertions are replayed backwards onto free places at the end.
/// </para>
/// </summary>
public static class RankingOrder
{
    /// <summary>The places of <paramref name="values"/> in ranked order: the first is the best.</summary>
    public static int[] Rank(ReadOnlySpan<int> values)
    {
        var n = values.Length;
        var order = ByValueThenPlace(values);
        var greater = new Fenwick(n);
        var greaterBefore = new int[n];
        var insertAt = new int[n];
        var free = new Fenwick(n);
        var ring = new int[n];
        for (var start = 0; start < n;)
        {
            var end = start + 1;
            while (end < n && values[order[end]] == values[order[start]])
            {
                end++;
            }

            OrderTies(order, start, end, greater, greaterBefore, insertAt, free, ring);
            for (var k = start; k < end; k++)
            {
                greater.Add(order[k], 1);
            }

            start = end;
        }

        return order;
    }

    /// <summary>Reorders order[start..end) (one value, by place) into the sort's order for it.</summary>
    private static void OrderTies(int[] order, int start, int end, Fenwick greater, int[] greaterBefore, int[] insertAt, Fenwick free, int[] ring)
    {
        var count = end - start;
        for (var k = start; k < end; k++)
        {
            greaterBefore[k] = greater.CountBelow(order[k]);
        }

        // The walk: the ring's physical start is `first`; appending puts the entry just before it.
        var first = 0;
        for (var k = start; k < end; k++)
        {
            var size = k - start;
            if (size > 0)
            {
                first = (int)((first + (long)(greaterBefore[k] - greaterBefore[k - 1])) % size);
            }

            insertAt[k] = first;
            first = (first + 1) % (size + 1);
        }

        first = (int)((first + (long)(start - greaterBefore[end - 1])) % count);

        // Replayed backwards, each insertion takes the free place of its index among those left.
        free.FillOnes(count);
        for (var k = end - 1; k >= start; k--)
        {
            var place = free.FindNth(insertAt[k]);
            free.Add(place, -1);
            ring[place] = order[k];
        }

        for (var t = 0; t < count; t++)
        {
            order[start + t] = ring[(first + t) % count];
        }
    }

    /// <summary>Places sorted by value, greatest first, then by place.</summary>
    private static int[] ByValueThenPlace(ReadOnlySpan<int> values)
    {
        var keys = new ulong[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var descending = ~((uint)values[i] ^ 0x8000_0000u);
            keys[i] = ((ulong)descending << 32) | (uint)i;
        }

        Array.Sort(keys);
        var order = new int[values.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            order[i] = (int)(uint)keys[i];
        }

        return order;
    }

    /// <summary>A binary indexed tree of counts over places 0..n-1.</summary>
    private sealed class Fenwick(int capacity)
    {
        private readonly int[] _tree = new int[capacity + 1];
        private int _size = capacity;

        public void Add(int place, int delta)
        {
            for (var i = place + 1; i <= _size; i += i & -i)
            {
                _tree[i] += delta;
            }
        }

        /// <summary>How many counted places lie before <paramref name="place"/>.</summary>
        public int CountBelow(int place)
        {
            var sum = 0;
            for (var i = place; i > 0; i -= i & -i)
            {
                sum += _tree[i];
            }

            return sum;
        }

        /// <summary>Counts every place of the first <paramref name="size"/> once (and uses only those).</summary>
        public void FillOnes(int size)
        {
            _size = size;
            for (var i = 1; i <= size; i++)
            {
                _tree[i] = i & -i;
            }
        }

        /// <summary>The counted place with <paramref name="n"/> counted places before it.</summary>
        public int FindNth(int n)
        {
            var at = 0;
            for (var step = HighestBit(_size); step > 0; step >>= 1)
            {
                if (at + step <= _size && _tree[at + step] <= n)
                {
                    at += step;
                    n -= _tree[at];
                }
            }

            return at;
        }

        private static int HighestBit(int n) => n == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));
    }
}
