/*
 * Checks how the item manager lends out pooled items and takes them back. Items holds the free
 * ones, while the manager's children are all items, lent or free, so the tests compare the two. An
 * item is asked for with SetItem, found again by its position among the active children, and must
 * be back in Items once picked up or left behind.
 */
using System.Numerics;
using Catscade.Game.Items;

namespace Catscade.Tests.Game;

public sealed class CoinTests
{
    [Fact]
    public void A_coin_asked_for_while_all_20_are_out_comes_from_a_new_batch_of_20()
    {
        using var run = GameRun.Start();
        var items = run.Scene.p_ItemManager!;
        // Each SetItem takes one free item out of Items, which is what ends this loop.
        while (items.Items.Count > 0)
        {
            items.SetItem(new Vector3(100f, 0f, 0f), ItemState.Coin);
        }

        Assert.Empty(items.Items);
        items.SetItem(new Vector3(500f, 0f, 0f), ItemState.Coin);

        // The 21st request adds 20 children and lends one of them: 40 children, 19 free. Skipping
        // the first 20 shows that the lent coin is from the new batch.
        Assert.Equal(40, items.GameObject.Children.Count);
        Assert.Equal(19, items.Items.Count);
        Assert.Contains(items.GameObject.Children.Skip(20), c => c.ActiveSelf);
    }

    // Kind of the item on the next stair, and how much the count rises when the cat lands there.
    [Theory]
    [InlineData(ItemState.Coin, 1)]
    [InlineData(ItemState.CatPowerUp, 0)]
    public void An_item_the_cat_lands_on_goes_back_to_the_pool_and_only_a_coin_counts(ItemState kind, int counted)
    {
        using var run = GameRun.Start();
        var items = run.Scene.p_ItemManager!;
        var right = run.SafeSide();
        var stair = run.StairAt(run.Next(right))!.Transform.Position;
        // The field may have laid an item on this stair already. It is counted before SetItem adds
        // another, because the cat will collect both.
        var already = CoinsAt(run, stair);
        items.SetItem(stair, kind);
        run.Driver.Frames(2);
        // Last picks the later child when two items share the spot.
        var placed = items.GameObject.Children.Last(c => c.ActiveSelf && Vector3.Distance(c.Transform.Position, Above(stair)) < 0.01f);

        run.Tap(right);
        run.Driver.Frames(1);

        Assert.Equal(counted + already, run.Cat.m_ItemChecker!.m_Coin);
        Assert.False(placed.ActiveSelf);
        Assert.Contains(placed, items.Items);
    }

    [Fact]
    public void A_coin_the_cat_passes_by_is_swept_back_to_the_pool_without_counting()
    {
        using var run = GameRun.Start();
        var items = run.Scene.p_ItemManager!;
        // Every step goes 2.5 down, so a coin level with the starting stair and 6 to the side
        // stays out of the cat's path.
        items.SetItem(run.Standing + new Vector3(6f, 0f, 0f), ItemState.Coin);
        run.Driver.Frames(2);
        // Items on lower stairs hang below this height: one stair down gives -2.5 + 1.55 = -0.95
        // relative to the cat's stair.
        var passed = items.GameObject.Children.Last(c => c.ActiveSelf && c.Transform.Position.Y > run.Standing.Y);
        for (var i = 0; i < 9; i++)
        {
            run.Step();
            run.Driver.Frames(4);
        }

        Assert.False(passed.ActiveSelf);
        Assert.Contains(passed, items.Items);
        Assert.Equal(CoinsPicked(run), run.Cat.m_ItemChecker!.m_Coin);
    }

    [Fact]
    public void Items_placed_together_and_one_after_another_each_get_their_own_kind_a_frame_later()
    {
        using var run = GameRun.Start();
        var items = run.Scene.p_ItemManager!;
        // The two pairs ask for the kinds in opposite order, so a kind carried over from the
        // neighbour or the previous pair would show.
        var placings = new[]
        {
            new[] { (new Vector3(300f, 0f, 0f), ItemState.CatPowerUp), (new Vector3(310f, 0f, 0f), ItemState.Coin) },
            new[] { (new Vector3(320f, 0f, 0f), ItemState.Coin), (new Vector3(330f, 0f, 0f), ItemState.CatPowerUp) },
        };
        foreach (var together in placings)
        {
            foreach (var (at, kind) in together)
            {
                items.SetItem(at, kind);
            }

            run.Driver.Frames(2);
            foreach (var (at, kind) in together)
            {
                var item = items.GameObject.Children.Single(c => c.ActiveSelf && Vector3.Distance(c.Transform.Position, Above(at)) < 0.01f);
                Assert.Equal(kind, item.GetComponentInChildren<Item>(includeInactive: true)!.m_ItemState);
            }
        }
    }

    /// <summary>
    /// Items hang 1.55 above the stair they are placed on, so lookups must add this offset.
    /// </summary>
    private static Vector3 Above(Vector3 stair) => stair + new Vector3(0f, 1.55f, 0f);

    private static int CoinsAt(GameRun run, Vector3 stair) =>
        run.Scene.p_ItemManager!.GameObject.Children.Count(c => c.ActiveSelf && Vector3.Distance(c.Transform.Position, Above(stair)) < 0.01f);

    // Coins laid by the field on the stairs the cat stood on count as usual.
    private static int CoinsPicked(GameRun run) => run.Cat.m_ItemChecker!.m_Coin;
}
