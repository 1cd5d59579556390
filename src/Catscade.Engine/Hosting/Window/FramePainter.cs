using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Draws a frame's list into the virtual screen, in painter's order: textured or plain quads
/// rotated about their origin, laid-out text, and the clip rectangles of scrolled contents.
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

    public FontAtlas Font => font;

    public TextureCache Textures => textures;

    public void Paint(DrawList list)
    {
        // Colour blends as usual, but alpha accumulates as "over", so that the virtual screen stays
        // opaque where translucent things were drawn and shows on the window undimmed.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _clip = default;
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

        SetClip(default);
        Raylib.EndBlendMode();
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
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            return;
        }

        var text = c.Text;
        var color = RaylibConvert.ToRaylib(c.Color);
        _layout.Layout(text, c.FontSize, c.Destination.Width, font);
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
        }
    }

    /// <summary>Scissoring flushes the batch, so it changes only when the clip does.</summary>
    private void SetClip(Rect clip)
    {
        if (clip == _clip)
        {
            return;
        }

        if (HasArea(_clip))
        {
            Raylib.EndScissorMode();
        }

        _clip = clip;
        if (HasArea(clip))
        {
            var x = (int)MathF.Floor(clip.X);
            var y = (int)MathF.Floor(clip.Y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(clip.YMax) - y);
        }
    }

    private static bool HasArea(Rect r) => r.Width > 0f && r.Height > 0f;
}
