/*
 * Checks RankingOrder.Rank against a plain exchange sort, place by place, so that ties must fall
 * in the same order and not merely the values. Random boards cover many sizes and degrees of ties,
 * and fixed ones the empty, single and extreme cases.
 */
using Catscade.Lobby;

namespace Catscade.Tests.Lobby;

public sealed class RankingOrderTests
{
    /// <summary>The board's plain exchange sort, kept here as the oracle for its order.</summary>
    private static int[] ExchangeSort(int[] values)
    {
        var places = Enumerable.Range(0, values.Length).ToArray();
        for (var i = 0; i < places.Length - 1; i++)
        {
            for (var j = i + 1; j < places.Length; j++)
            {
                // Equal values are not swapped, yet a swap across them can reverse them: 1, 1, 2
                // gives places 2, 1, 0.
                if (values[places[i]] < values[places[j]])
                {
                    (places[i], places[j]) = (places[j], places[i]);
                }
            }
        }

        return places;
    }

    [Theory]
    [InlineData(1, 1, 12)] // one value: the board's order stands
    [InlineData(2, 2, 40)] // two values, heavy ties
    [InlineData(3, 4, 60)]
    [InlineData(4, 8, 200)]
    [InlineData(5, 1000, 200)] // nearly all distinct
    public void The_order_is_the_exchange_sorts_on_random_boards_full_of_ties(int seed, int distinct, int maxEntries)
    {
        var random = new Random(seed);
        for (var table = 0; table < 2000; table++)
        {
            // The upper bound of Next is exclusive, so the + 1 allows a full board; 0 gives an
            // empty one.
            var n = random.Next(maxEntries + 1);
            // Shifted to include negatives: with 4 distinct values they run from -2 to 1.
            var values = Enumerable.Range(0, n).Select(_ => random.Next(distinct) - (distinct / 2)).ToArray();

            Assert.Equal(ExchangeSort(values), RankingOrder.Rank(values));
        }
    }

    /// <summary>
    /// Comparing by subtraction would overflow between int.MinValue and int.MaxValue and give a
    /// wrong order.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { int.MinValue, int.MaxValue, 0, -1, int.MaxValue, int.MinValue, -1 })]
    public void Empty_single_and_extreme_values_rank_like_the_exchange_sort(int[] values) =>
        Assert.Equal(ExchangeSort(values), RankingOrder.Rank(values));
}
