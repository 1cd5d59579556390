/*
 * Checks line breaking, cutting with an ellipsis and placing by anchor. FixedWidth makes each
 * glyph as wide as the font size, so at size 10 a width is ten times the glyph count. Lines are
 * start and end positions in the text, which the tests slice to compare.
 */
using System.Numerics;
using Catscade.Engine.Hosting.Window;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Tests.Hosting;

public sealed class TextLayoutTests
{
    /// <summary>
    /// A width of 0 means no wrapping. At 75, "one two" takes 70 and the next word would not fit;
    /// the space at the break belongs to neither line. An exact fit stays whole, as 60 does for six
    /// characters. Even at width 1 a line takes one character.
    /// </summary>
    public static TheoryData<string, float, string[]> Wrapping => new()
    {
        // Every character is 10 pixels wide at size 10.
        { "one two three", 0f, ["one two three"] },
        { "one two three", 75f, ["one two", "three"] },
        { "one two three", 30f, ["one", "two", "thr", "ee"] },
        { "first\nsecond", 1000f, ["first", "second"] },
        { "a\n\nb", 1000f, ["a", "", "b"] },
        { "고양이 계단 달리기", 50f, ["고양이", "계단", "달리기"] },
        { "고양이 계단 달리기", 60f, ["고양이 계단", "달리기"] },
        { "abcdefgh", 25f, ["ab", "cd", "ef", "gh"] },
        { "x", 1f, ["x"] },
        { "", 100f, [""] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_break_at_spaces_then_inside_long_words_and_always_at_newlines(string text, float width, string[] expected)
    {
        var layout = new TextLayout();

        layout.Layout(text, 10f, width, new FixedWidth());

        Assert.Equal(expected, layout.Lines.Select(l => text[l.Start..l.End]).ToArray());
        Assert.All(layout.Lines, l => Assert.Equal((l.End - l.Start) * 10f, l.Width));
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_one_glyph()
    {
        var layout = new TextLayout();
        // The cat is two chars in the string but one glyph, so it and "a" take 20 of the 25
        // pixels.
        var text = "a\U0001F431b";

        layout.Layout(text, 10f, 25f, new FixedWidth());

        Assert.Equal(["a\U0001F431", "b"], layout.Lines.Select(l => text[l.Start..l.End]).ToArray());
    }

    /// <summary>
    /// The ellipsis needs room too: 17 characters fit 170 exactly, but 169 leaves 15 and the
    /// ellipsis. A space before the ellipsis is dropped, and a newline cuts however wide the box
    /// is.
    /// </summary>
    public static TheoryData<string, float, string, bool> Cuts => new()
    {
        // Every character (the ellipsis too) is 10 pixels wide at size 10: text, width -> kept text, cut short.
        { "NicknameOfSixteen", 0f, "NicknameOfSixteen", false },
        { "NicknameOfSixteen", 170f, "NicknameOfSixteen", false },
        { "NicknameOfSixteen", 169f, "NicknameOfSixte", true },
        { "NicknameOfSixteen", 60f, "Nickn", true },
        { "Cat 고양이", 50f, "Cat", true },
        { "a\U0001F431bc", 35f, "a\U0001F431", true },
        { "first\nsecond", 1000f, "first", true },
        { "wide", 5f, "", true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_text_stays_on_one_line_and_ends_in_an_ellipsis_inside_the_box(string text, float width, string kept, bool cut)
    {
        var layout = new TextLayout();

        layout.Layout(text, 10f, width, new FixedWidth(), TextOverflow.Ellipsis);

        var line = Assert.Single(layout.Lines);
        Assert.Equal(kept, text[line.Start..line.End]);
        Assert.Equal(cut, line.Ellipsis);
        // Counts runes rather than chars, so a surrogate pair is one glyph.
        Assert.Equal((kept.EnumerateRunes().Count() + (cut ? 1 : 0)) * 10f, line.Width);
        // In a 5-pixel box the lone ellipsis is wider than the box, so that case is left out.
        if (width > 0f && kept.Length > 0)
        {
            Assert.True(line.Width <= width, $"{line.Width} is wider than the box");
        }
    }

    /// <summary>
    /// Lines are 12 apart. Middle puts the block's top at (100 - 24) / 2 = 38 and the second line
    /// at 50; centring its 20 pixels gives x 40.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // A two-line block ("abcd" over "ab", 40 and 20 wide, 24 tall at size 10) in a 100 x 100 box at (0, 0):
        // where the second line starts.
        { TextAnchor.UpperLeft, 0f, 12f },
        { TextAnchor.UpperCenter, 40f, 12f },
        { TextAnchor.MiddleRight, 80f, 50f },
        { TextAnchor.LowerLeft, 0f, 88f },
        { TextAnchor.LowerCenter, 40f, 88f },
        { TextAnchor.MiddleCenter, 40f, 50f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Each_line_is_placed_by_the_anchor(TextAnchor anchor, float x, float top)
    {
        var layout = new TextLayout();
        layout.Layout("abcd\nab", 10f, 100f, new FixedWidth());

        var origin = layout.LineOrigin(1, new Rect(0f, 0f, 100f, 100f), anchor, 10f);

        // The glyph sits centred in its 12-pixel line cell.
        Assert.Equal(new Vector2(x, top + 1f), origin);
    }

    private sealed class FixedWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize) => fontSize;
    }
}
