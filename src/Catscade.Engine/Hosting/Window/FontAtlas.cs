using System.Numerics;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The text's fonts: the main system TTF (with Hangul), then fallback fonts for the characters it
/// lacks (symbols, emoji), each rasterised for the characters the game has shown so far: ASCII up
/// front, every other character the first time it appears. Hangul has eleven thousand syllables,
/// far too many to rasterise up front, and a game shows a few hundred. A character no font has
/// is drawn as a hollow box, so that "Cat" and "Cat" with a symbol after it never look the same.
/// </summary>
internal sealed class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>What a line cut short ends with.</summary>
    public const int Ellipsis = '\u2026';

    private const float PlaceholderAdvance = 0.7f;

    /// <summary>Above this scale the game's largest texts come out taller than the usual glyphs.</summary>
    private const float SharpScale = 0.55f;

    private readonly ILog _log;
    private readonly List<FontFace> _faces = [];
    private readonly Dictionary<int, FontFace?> _faceOf = [];

    public FontAtlas(string? path, ILog log, IReadOnlyList<string>? fallbacks = null, Func<string, FontCoverage?>? coverage = null)
    {
        _log = log;
        coverage ??= _ => null;
        if (path is null)
        {
            log.Log("No font with Hangul found on this system; text uses the built-in font");
            _faces.Add(new FontFace(null, null));
        }
        else
        {
            _faces.Add(new FontFace(path, coverage(path)));
        }

        // A fallback only helps when the main font's coverage is known; otherwise it claims everything.
        foreach (var f in fallbacks ?? [])
        {
            if (f != path && coverage(f) is { } c)
            {
                _faces.Add(new FontFace(f, c));
            }
        }

        for (var c = 32; c < 127; c++)
        {
            Require(c);
        }

        Require(Ellipsis);
        Update();
    }

    public bool IsBuiltIn => _faces[0].IsBuiltIn;

    /// <summary>
    /// Rasterises glyphs for the scale the text is shown at: twice as tall once a screen of text
    /// is shown large enough that the usual size would be stretched (big titles on a large
    /// monitor), so large windows keep sharp letters. Takes effect on the next frame's preparation.
    /// </summary>
    public void ShowAtScale(float scale)
    {
        var size = scale > SharpScale ? FontFace.DefaultSize * 2 : FontFace.DefaultSize;
        foreach (var face in _faces)
        {
            face.Size = size;
        }
    }

    /// <summary>Makes sure every character of the frame's text is rasterised, loading each font at most once.</summary>
    public void Prepare(DrawList list)
    {
        foreach (ref readonly var command in list.Items)
        {
            if (command.Kind == DrawKind.Text && command.Text.Span is { Length: > 0 } text)
            {
                for (var i = 0; i < text.Length;)
                {
                    Require(TextLayout.CodepointAt(text, i, out var length));
                    i += length;
                }
            }
        }

        Update();
    }

    public float Advance(int codepoint, float fontSize) =>
        FaceFor(codepoint) is { } face ? face.Advance(codepoint, fontSize) : fontSize * PlaceholderAdvance;

    public void Draw(int codepoint, Vector2 at, float fontSize, RlColor color)
    {
        if (FaceFor(codepoint) is { } face)
        {
            face.Draw(codepoint, at, fontSize, color);
            return;
        }

        var box = new Rectangle(at.X + (fontSize * 0.08f), at.Y + (fontSize * 0.1f), fontSize * (PlaceholderAdvance - 0.16f), fontSize * 0.8f);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, fontSize * 0.07f), color);
    }

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            face.Dispose();
        }
    }

    private void Require(int codepoint)
    {
        if (codepoint >= 32 && FaceFor(codepoint) is { } face)
        {
            face.Require(codepoint);
        }
    }

    /// <summary>The first font that has the character; null when none has.</summary>
    private FontFace? FaceFor(int codepoint)
    {
        if (!_faceOf.TryGetValue(codepoint, out var face))
        {
            face = FirstCovering(codepoint);
            _faceOf[codepoint] = face;
        }

        return face;
    }

    private FontFace? FirstCovering(int codepoint)
    {
        foreach (var face in _faces)
        {
            if (face.Covers(codepoint))
            {
                return face;
            }
        }

        return null;
    }

    private void Update()
    {
        for (var i = _faces.Count - 1; i >= 0; i--)
        {
            if (_faces[i].Update())
            {
                continue;
            }

            _log.Log(i == 0
                ? $"Font {_faces[i].Path} could not be loaded; text uses the built-in font"
                : $"Fallback font {_faces[i].Path} could not be loaded; its characters show as boxes");
            _faces[i].Dispose();
            _faces[i] = i == 0 ? new FontFace(null, null) : _faces[i];
            if (i > 0)
            {
                _faces.RemoveAt(i);
            }

            // The characters are looked up again among the fonts that are left.
            _faceOf.Clear();
            for (var c = 32; c < 127; c++)
            {
                Require(c);
            }
        }
    }
}
