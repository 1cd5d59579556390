using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Breaks text into lines that fit a width (at spaces where it can, inside a word when one word
/// is wider than the box, always at '\n'), or cuts it to one line ending in an ellipsis, and
/// places the lines by one of the nine anchors. The line list is reused, so laying out text every
/// frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private readonly List<TextLine> _lines = new(16);

    public IReadOnlyList<TextLine> Lines => _lines;

    public static float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Lays out <paramref name="text"/>; a width of 0 or less never wraps or cuts.</summary>
    public void Layout(ReadOnlySpan<char> text, float fontSize, float maxWidth, IGlyphMetrics metrics, TextOverflow overflow = TextOverflow.Wrap)
    {
        _lines.Clear();
        if (overflow == TextOverflow.Ellipsis)
        {
            _lines.Add(OneLine(text, fontSize, maxWidth, metrics));
            return;
        }

        var wrap = maxWidth > 0f;
        var start = 0;
        var width = 0f;
        var space = -1;
        var i = 0;
        while (i < text.Length)
        {
            var cp = CodepointAt(text, i, out var length);
            if (cp == '\n')
            {
                _lines.Add(new TextLine(start, i, width));
                start = i + length;
                (width, space, i) = (0f, -1, start);
                continue;
            }

            var advance = metrics.Advance(cp, fontSize);
            if (cp == ' ')
            {
                space = i;
            }
            else if (wrap && width + advance > maxWidth && i > start)
            {
                if (space > start)
                {
                    // Break at the last space; the space itself belongs to neither line.
                    _lines.Add(new TextLine(start, space, Measure(text, start, space, fontSize, metrics)));
                    start = space + 1;
                    width = Measure(text, start, i, fontSize, metrics);
                }

                if (width + advance > maxWidth && i > start)
                {
                    _lines.Add(new TextLine(start, i, width));
                    (start, width) = (i, 0f);
                }

                space = -1;
            }

            width += advance;
            i += length;
        }

        _lines.Add(new TextLine(start, text.Length, width));
    }

    /// <summary>The top-left corner of a line's first glyph cell inside the box.</summary>
    public Vector2 LineOrigin(int line, Rect box, TextAnchor anchor, float fontSize)
    {
        var pitch = LineHeight(fontSize);
        var block = pitch * _lines.Count;
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = box.Y + ((box.Height - block) * row * 0.5f);
        var x = box.X + ((box.Width - _lines[line].Width) * column * 0.5f);

        // The glyph sits in the middle of its taller line cell.
        return new Vector2(x, top + (pitch * line) + ((pitch - fontSize) * 0.5f));
    }

    /// <summary>
    /// The text up to its first line break, and if that is wider than the box, as many whole
    /// characters as fit before an ellipsis (spaces before the ellipsis dropped).
    /// </summary>
    private static TextLine OneLine(ReadOnlySpan<char> text, float fontSize, float maxWidth, IGlyphMetrics metrics)
    {
        var end = text.IndexOf('\n');
        end = end < 0 ? text.Length : end;
        var full = Measure(text, 0, end, fontSize, metrics);
        if (maxWidth <= 0f || (full <= maxWidth && end == text.Length))
        {
            return new TextLine(0, end, full);
        }

        var ellipsis = metrics.Advance(FontAtlas.Ellipsis, fontSize);
        var (cut, kept, width) = (0, 0f, 0f);
        for (var i = 0; i < end;)
        {
            var advance = metrics.Advance(CodepointAt(text, i, out var length), fontSize);
            if (width + advance + ellipsis > maxWidth)
            {
                break;
            }

            width += advance;
            i += length;
            if (text[i - 1] != ' ')
            {
                (cut, kept) = (i, width);
            }
        }

        return new TextLine(0, cut, kept + ellipsis, Ellipsis: true);
    }

    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int length)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        length = 1;
        return c;
    }

    private static float Measure(ReadOnlySpan<char> text, int from, int to, float fontSize, IGlyphMetrics metrics)
    {
        var width = 0f;
        for (var i = from; i < to;)
        {
            width += metrics.Advance(CodepointAt(text, i, out var length), fontSize);
            i += length;
        }

        return width;
    }
}
