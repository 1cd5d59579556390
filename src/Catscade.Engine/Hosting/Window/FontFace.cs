using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// One font of the text: a TTF file rasterised for the characters asked of it so far (again,
/// whole, when new ones come), or Raylib's built-in font when there is no file.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Glyphs are rasterised this tall unless told otherwise, and scaled with bilinear filtering.</summary>
    public const int DefaultSize = 64;

    private readonly FontCoverage? _coverage;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, float> _advances = [];
    private Font _font;
    private bool _owned;
    private bool _missing;
    private int _size = DefaultSize;

    /// <summary>A face for this file (none: the built-in font); an unknown coverage counts as every character.</summary>
    public FontFace(string? path, FontCoverage? coverage)
    {
        Path = path;
        _coverage = coverage;
        _font = Raylib.GetFontDefault();
    }

    public string? Path { get; }

    public bool IsBuiltIn => Path is null;

    /// <summary>How tall glyphs are rasterised; a change rasterises them again on the next update.</summary>
    public int Size
    {
        get => _size;
        set
        {
            _missing |= value != _size && !IsBuiltIn && _codepoints.Count > 0;
            _size = value;
        }
    }

    /// <summary>Whether this font has a glyph for the character (the built-in font: printable ASCII only).</summary>
    public bool Covers(int codepoint) =>
        IsBuiltIn ? codepoint is >= 32 and < 127 : _coverage?.Contains(codepoint) ?? true;

    public void Require(int codepoint)
    {
        if (_codepoints.Add(codepoint))
        {
            _missing |= !IsBuiltIn;
        }
    }

    /// <summary>Rasterises the characters asked for since the last load; false when the file does not load.</summary>
    public bool Update()
    {
        if (!_missing)
        {
            return true;
        }

        _missing = false;
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        var font = Raylib.LoadFontEx(Path!, _size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return false;
        }

        Dispose();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        (_font, _owned) = (font, true);
        _advances.Clear();
        return true;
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
        if (_owned)
        {
            Raylib.UnloadFont(_font);
            (_font, _owned) = (Raylib.GetFontDefault(), false);
            _advances.Clear();
        }
    }

    /// <summary>The built-in bitmap font packs its glyphs tight and needs a gap; TTF advances already include one.</summary>
    private float Spacing(float fontSize) => IsBuiltIn ? fontSize / _font.BaseSize : 0f;

    private float Measure(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(_font, codepoint);
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
    }
}
