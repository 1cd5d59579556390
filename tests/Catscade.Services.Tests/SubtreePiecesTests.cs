using System.Text;
using Catscade.Services.Database;

namespace Catscade.Services.Tests;

/// <summary>
/// A board kept by child changes one child at a time: after any run of additions, replacements
/// and removals its answer is the one a fresh read of the same children writes, in key order,
/// including where a block of children grew past two blocks' worth or emptied.
/// </summary>
public sealed class SubtreePiecesTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(600, 2)]
    [InlineData(3000, 3)]
    public void After_any_changes_the_answer_is_that_of_a_fresh_read_of_the_same_children(int entries, int seed)
    {
        var random = new Random(seed);
        var reference = new SortedDictionary<string, string>(KeyOrder.Instance);
        for (var i = 0; i < entries; i++)
        {
            reference[Key(i)] = Value(random);
        }
        var pieces = Fresh(reference) ?? SubtreePieces.Of([]);

        for (var step = 0; step < 4000; step++)
        {
            // Keys from a narrow range most of the time, so one block fills past two blocks' worth or empties.
            var key = Key(step % 5 == 0 ? random.Next(entries + 800) : 100 + random.Next(700));
            if (random.Next(3) == 0)
            {
                reference.Remove(key);
                pieces = pieces.With(key, null);
            }
            else
            {
                reference[key] = Value(random);
                pieces = pieces.With(key, SubtreePiece.Of(key, Encoding.UTF8.GetBytes(reference[key])));
            }
            Assert.Equal(reference.Count, pieces.Count);
            if (step % 250 == 0 && reference.Count > 0)
            {
                Assert.Equal(Encoding.UTF8.GetString(Fresh(reference)!.ToArray()), Encoding.UTF8.GetString(pieces.ToArray()));
            }
        }
        Assert.Equal(reference.Keys, pieces.Pieces.Select(piece => piece.Key));
        Assert.All(reference.Keys, key => Assert.Equal(reference[key], Encoding.UTF8.GetString(pieces.Find(key)!.Value)));

        // Every child removed in key order empties one block after another; then one comes back.
        foreach (var (key, i) in reference.Keys.ToList().Select((key, i) => (key, i)))
        {
            reference.Remove(key);
            pieces = pieces.With(key, null);
            if (i % 97 == 0 && reference.Count > 0)
            {
                Assert.Equal(Encoding.UTF8.GetString(Fresh(reference)!.ToArray()), Encoding.UTF8.GetString(pieces.ToArray()));
            }
        }
        Assert.Equal(0, pieces.Count);
        pieces = pieces.With("Cat1", SubtreePiece.Of("Cat1", "{\"Score\":1}"u8));
        Assert.Equal("{\"Cat1\":{\"Score\":1}}", Encoding.UTF8.GetString(pieces.ToArray()));
    }

    private static SubtreePieces? Fresh(SortedDictionary<string, string> children) =>
        children.Count == 0 ? null : SubtreePieces.Of([.. children.Select(child => SubtreePiece.Of(child.Key, Encoding.UTF8.GetBytes(child.Value)))]);

    // Names, with integers among them, which sort before every name.
    private static string Key(int i) => i % 7 == 0 ? (i / 7).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Cat" + i;

    private static string Value(Random random) => "{\"Score\":" + random.Next(1000) + "}";
}
