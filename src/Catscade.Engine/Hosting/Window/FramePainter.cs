using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Draws a frame's list in painter's order (textured or plain quads rotated about their origin,
/// laid-out text, and the clip rectangles of scrolled contents) through a letterbox: straight
/// into the window at its own resolution, or one to one into the screenshot target. Nothing is
/// drawn outside the virtual screen's place.
/// </summary>
internal sealed class FramePainter(TextureCache textures, FontAtlas font) : IDisposable
{
    // OpenGL blend factors and equation, as the blending call takes them.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly TextLayout _layout = new();
    private Rect _clip;
    private Rect _bounds;
    private Letterbox _box;

    public FontAtlas Font => font;

    public TextureCache Textures => textures;

    public void Paint(DrawList list, Letterbox box)
    {
        _box = box;
        var whole = box.Destination;
        var x = MathF.Floor(whole.X);
        var y = MathF.Floor(whole.Y);
        _bounds = new Rect(x, y, MathF.Ceiling(whole.X + whole.Width) - x, MathF.Ceiling(whole.Y + whole.Height) - y);
        _clip = default;
        Scissor(_bounds);

        // Clearing keeps to the scissor, so this paints just the virtual screen's place, and far
        // cheaper than a quad would. Nothing shows through it, so it is always opaque.
        Raylib.ClearBackground(RaylibConvert.ToRaylib(list.Background with { A = 1f }));
        Raylib.BeginMode2D(new Camera2D(new System.Numerics.Vector2(box.OffsetX, box.OffsetY), default, 0f, box.Scale));

        // Colour blends as usual, but alpha accumulates as "over", so that the screenshot stays
        // opaque where translucent things were drawn.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (ref readonly var command in list.Items)
        {
            SetClip(command.Clip);
            if (command.Kind == DrawKind.Text)
            {
                DrawText(command);
            }
            else
            {
                DrawQuad(command);
            }
        }

        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        textures.EndFrame();
    }

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
    }

    private void DrawQuad(in DrawCommand c)
    {
        var destination = RaylibConvert.ToRaylib(c.Destination);
        var color = RaylibConvert.ToRaylib(c.Color);
        if (c.Texture is null)
        {
            Raylib.DrawRectanglePro(destination, c.Origin, c.Rotation, color);
            return;
        }

        var source = RaylibConvert.ToRaylib(c.Source);
        if (c.FlipX)
        {
            source.Width = -source.Width;
        }

        Raylib.DrawTexturePro(textures.Get(c.Texture), source, destination, c.Origin, c.Rotation, color);
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.Text.IsEmpty || c.FontSize <= 0f)
        {
            return;
        }

        var text = c.Text.Span;
        var color = RaylibConvert.ToRaylib(c.Color);
        _layout.Layout(text, c.FontSize, c.Destination.Width, font, c.Overflow);
        for (var line = 0; line < _layout.Lines.Count; line++)
        {
            var pen = _layout.LineOrigin(line, c.Destination, c.Alignment, c.FontSize);
            var range = _layout.Lines[line];
            for (var i = range.Start; i < range.End;)
            {
                var cp = TextLayout.CodepointAt(text, i, out var length);
                font.Draw(cp, pen, c.FontSize, color);
                pen.X += font.Advance(cp, c.FontSize);
                i += length;
            }

            if (range.Ellipsis)
            {
                font.Draw(FontAtlas.Ellipsis, pen, c.FontSize, color);
            }
        }
    }

    /// <summary>Scissoring flushes the batch, so it changes only when the clip does.</summary>
    private void SetClip(Rect clip)
    {
        if (clip == _clip)
        {
            return;
        }

        _clip = clip;
        Scissor(HasArea(clip) ? Intersect(_box.ToWindow(clip), _bounds) : _bounds);
    }

    private static void Scissor(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y));
    }

    private static bool HasArea(Rect r) => r.Width > 0f && r.Height > 0f;
}
