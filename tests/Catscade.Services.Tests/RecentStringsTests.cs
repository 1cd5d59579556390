/*
 * Checks that RecentStrings answers with the right text and hands back one shared string for
 * repeated text. The first three tests compare contents with Assert.Equal and identity with
 * Assert.Same across the entry points Of, Path and Joined. The last floods the table from parallel
 * workers and checks contents alone, since a lossy table may forget a string.
 */
using Catscade.Services.Database;

namespace Catscade.Services.Tests;

/// <summary>
/// The lossy table of a save's strings: a text sent again gets the string kept for it, and every
/// answer is its own text, however many texts share the table's slots and threads race for them.
/// </summary>
public sealed class RecentStringsTests
{
    [Theory]
    [InlineData("PlayerCoin")]
    [InlineData("PlayerData/u1/SHOP_StairSkinList/3")]
    [InlineData("\"SquareStair\"")]
    public void A_text_sent_again_gets_the_string_kept_for_it(string text)
    {
        var first = RecentStrings.Of(text.AsSpan());

        Assert.Equal(text, first);
        // ToCharArray makes a fresh buffer, so the same reference can come only from the kept
        // string.
        Assert.Same(first, RecentStrings.Of(text.ToCharArray()));
    }

    [Fact]
    public void A_path_is_its_prefix_and_key_joined_and_kept_like_any_text()
    {
        Assert.Equal("Ranking/Cat7", RecentStrings.Path("Ranking", "Cat7"));
        Assert.Same(RecentStrings.Path("Ranking", "Cat7"), RecentStrings.Of("Ranking/Cat7"));
        Assert.Equal("Cat7", RecentStrings.Path("", "Cat7"));
        // With its prefix this path is LongestKept + 2 characters, over the length limit, so
        // equality is asserted and identity is not.
        var deep = new string('k', RecentStrings.LongestKept);
        Assert.Equal("a/" + deep, RecentStrings.Path("a", deep));
    }

    [Theory]
    [InlineData("")]
    [InlineData("PlayerData")]
    [InlineData("PlayerData/u1/SHOP_StairSkinList/3")]
    public void Keys_are_joined_by_slashes_as_string_join_joins_them(string path)
    {
        string[] keys = path.Length == 0 ? [] : path.Split('/');

        Assert.Equal(path, RecentStrings.Joined(keys));
        // The spread copies the keys into a new array, so sameness cannot come from the array's
        // identity.
        Assert.Same(RecentStrings.Joined(keys), RecentStrings.Joined([.. keys]));
        string[] longer = [new string('a', RecentStrings.LongestKept), .. keys];
        Assert.Equal(string.Join('/', longer), RecentStrings.Joined(longer));
    }

    [Fact]
    public void Under_threads_racing_over_more_texts_than_slots_every_answer_is_its_own_text()
    {
        var texts = Enumerable.Range(0, 60_000).Select(i => "Player" + i + "/PlayerCoin").ToArray();
        var wrong = 0;

        Parallel.For(0, 8, worker =>
        {
            for (var round = 0; round < 3; round++)
            {
                // Eight workers step by three, so workers 0, 3 and 6 walk the same texts and race
                // for the same slots.
                for (var i = worker; i < texts.Length; i += 3)
                {
                    if (!string.Equals(RecentStrings.Of(texts[i]), texts[i], StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref wrong);
                    }
                }
            }
        });

        Assert.Equal(0, wrong);
    }
}
