using System.Numerics;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The text font: a system TTF rasterised for the characters the game has shown so far (ASCII
/// up front, every other character the first time it appears), or Raylib's built-in font when
/// the machine has no suitable file. Hangul has eleven thousand syllables, far too many to
/// rasterise up front, and a game shows a few hundred.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled with bilinear filtering.</summary>
    public const int BaseSize = 64;

    private readonly string? _path;
    private readonly ILog _log;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, float> _advances = [];
    private Font _font;
    private bool _ownsFont;
    private bool _missing;

    public FontAtlas(string? path, ILog log)
    {
        _path = path;
        _log = log;
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }

        if (path is null)
        {
            UseBuiltIn("No font with Hangul found on this system; text uses the built-in font");
        }
        else
        {
            Load();
        }
    }

    public bool IsBuiltIn => !_ownsFont;

    /// <summary>Makes sure every character of the frame's text is in the atlas, rebuilding it at most once.</summary>
    public void Prepare(DrawList list)
    {
        if (!_ownsFont)
        {
            return;
        }

        foreach (ref readonly var command in list.Items)
        {
            if (command.Kind == DrawKind.Text && command.Text is { } text)
            {
                Require(text);
            }
        }

        if (_missing)
        {
            Load();
        }
    }

    public float Advance(int codepoint, float fontSize)
    {
        if (!_advances.TryGetValue(codepoint, out var advance))
        {
            advance = Measure(codepoint);
            _advances[codepoint] = advance;
        }

        return (advance * fontSize / _font.BaseSize) + Spacing(fontSize);
    }

    public void Draw(int codepoint, Vector2 at, float fontSize, RlColor color)
    {
        if (codepoint is not (' ' or '\t'))
        {
            Raylib.DrawTextCodepoint(_font, codepoint, at, fontSize, color);
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
            _ownsFont = false;
        }
    }

    private void Require(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            var cp = TextLayout.CodepointAt(text, i, out var length);
            if (cp >= 32 && _codepoints.Add(cp))
            {
                _missing = true;
            }

            i += length;
        }
    }

    private void Load()
    {
        _missing = false;
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        var font = Raylib.LoadFontEx(_path!, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            UseBuiltIn($"Font {_path} could not be loaded; text uses the built-in font");
            return;
        }

        Dispose();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        (_font, _ownsFont) = (font, true);
        _advances.Clear();
    }

    private void UseBuiltIn(string reason)
    {
        Dispose();
        _font = Raylib.GetFontDefault();
        _advances.Clear();
        _log.Log(reason);
    }

    /// <summary>The built-in bitmap font packs its glyphs tight and needs a gap; TTF advances already include one.</summary>
    private float Spacing(float fontSize) => _ownsFont ? 0f : fontSize / _font.BaseSize;

    private float Measure(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(_font, codepoint);
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
    }
}
