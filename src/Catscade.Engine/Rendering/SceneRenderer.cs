/*
 * Build walks the scene roots to collect visible sprites, particle systems and the first enabled
 * camera, then lays out the interface and appends commands in painter's order. World items are
 * sorted and converted through the camera, while canvases are walked as trees in which parents are
 * drawn before their children. The collected items and the camera are shared by the steps of one
 * Build and reset at its start. Interface rectangles stay y-up until ToDraw flips them for the
 * draw list.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.UI;

namespace Catscade.Engine.Rendering;

/// <summary>
/// Turns the scene into draw commands: backdrop canvases, the world through the first shown
/// camera (sprites and particles by sorting order, then creation order), then every other canvas.
/// Its buffers are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// List.Sort is not stable, so the object id decides between equal orders; otherwise
    /// overlapping sprites could swap places from one frame to the next.
    /// </summary>
    private static readonly Comparison<WorldItem> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Id.CompareTo(b.Id);

    private readonly GameRuntime _runtime;
    /// <summary>Room for more sprites and particle systems than a run shows (about 60), so the list does not grow in a frame.</summary>
    private readonly List<WorldItem> _world = new(256);
    /// <summary>
    /// Textures wait here between frames, because the draw list empties its own Ahead list when it
    /// is cleared.
    /// </summary>
    private readonly List<Texture2D> _ahead = [];
    /// <summary>
    /// Set while collecting. The world drawing methods rely on it being non-null, which Build
    /// checks before calling them.
    /// </summary>
    private Camera? _camera;

    public SceneRenderer(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Sorts throwaway items as <see cref="Build"/> does, enough of them for every branch of the sort.</summary>
    internal static void PrepareCode()
    {
        var items = new List<WorldItem>();
        // The orders repeat 0, 1, 2, so the id comparison runs as well, and the falling ids make
        // the sort move items.
        for (var i = 0; i < 20; i++)
        {
            items.Add(new WorldItem(i % 3, -i, null, null));
        }

        items.Sort(ByOrder);
        _ = items[items.Count - 1];
        items.Clear();
    }

    /// <summary>
    /// Only appends commands, so the caller must clear the list between frames.
    /// </summary>
    public void Build(DrawList list)
    {
        _camera = null;
        _world.Clear();
        var roots = _runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectWorld(roots[i]);
        }

        // Without a camera the background is black and the world is skipped, but canvases are
        // still drawn.
        list.Background = _camera?.BackgroundColor ?? Color.Black;
        // Layout comes before both canvas passes, since they read the screen rectangles of
        // interface objects.
        _runtime.UI.Layout();
        var canvases = _runtime.UI.Canvases;
        DrawCanvases(list, canvases, behindWorld: true);
        if (_camera is not null)
        {
            _world.Sort(ByOrder);
            for (var i = 0; i < _world.Count; i++)
            {
                DrawWorldItem(list, _world[i]);
            }
        }

        // Emptied right after use so the list does not keep removed sprites or particle systems
        // alive until the next Build.
        _world.Clear();
        DrawCanvases(list, canvases, behindWorld: false);
        list.Ahead.AddRange(_ahead);
        _ahead.Clear();
    }

    /// <summary>Passes the texture to the next frame's draw list, to be on the graphics card ahead of its first drawing.</summary>
    internal void UploadAhead(Texture2D texture) => _ahead.Add(texture);

    private static void DrawCanvases(DrawList list, IReadOnlyList<Canvas> canvases, bool behindWorld)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].DrawBehindWorld == behindWorld)
            {
                // The default rectangle is empty, which means no clipping.
                DrawInterface(list, canvases[i].GameObject, default);
            }
        }
    }

    private void CollectWorld(GameObject obj)
    {
        // An inactive object hides its whole subtree, including any camera in it.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer { IsActiveAndEnabled: true, Sprite: not null } r:
                    _world.Add(new WorldItem(r.SortingOrder, obj.Id, r, null));
                    break;
                case ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } p:
                    _world.Add(new WorldItem(p.SortingOrder, obj.Id, null, p));
                    break;
                // The walk goes depth first with parents before children, so the first enabled
                // camera in that order wins and later ones are ignored.
                case Camera { IsActiveAndEnabled: true } c when _camera is null:
                    _camera = c;
                    break;
                // A canvas ends the walk of this branch even when the component is disabled,
                // because objects below it are drawn by DrawInterface and not as part of the
                // world.
                case Canvas:
                    return;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectWorld(children[i]);
        }
    }

    private void DrawWorldItem(DrawList list, WorldItem item)
    {
        if (item.Sprite is { } r)
        {
            DrawSprite(list, r);
        }
        else if (item.Particles is { } p)
        {
            DrawParticles(list, p);
        }
    }

    private void DrawSprite(DrawList list, SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var t = r.Transform;
        var scale = t.LossyScale;
        var k = _camera!.PixelsPerUnit;
        // Size must be positive, so the sign of the scale is dropped here and a negative x scale
        // becomes a flip below.
        var size = sprite.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * k;
        var at = _camera.WorldToScreen(t.Position);
        // The sprite's pivot is measured from the bottom and the command's origin from the top. A
        // pivot of (0.5, 0), bottom centre, becomes half the width and the full height.
        var pivot = new Vector2(sprite.Pivot.X, 1f - sprite.Pivot.Y) * size;
        // The angle changes sign because draw commands turn clockwise. FlipX and a negative x
        // scale cancel each other when both are present.
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = sprite.Texture,
            Source = sprite.Region,
            Destination = new Rect(at.X, at.Y, size.X, size.Y),
            Origin = pivot,
            Rotation = -t.Rotation,
            Color = r.Color,
            FlipX = r.FlipX ^ (scale.X < 0f),
        });
    }

    private void DrawParticles(DrawList list, ParticleSystem p)
    {
        var texture = p.Material?.MainTexture;
        var k = _camera!.PixelsPerUnit;
        foreach (ref readonly var particle in p.Particles)
        {
            // Falls from 1 at birth towards 0. With size 0.2, 192 pixels per unit and a quarter of
            // the life left, a shrinking particle is 0.2 * 192 * 0.25 = 9.6 pixels wide. A
            // lifetime of zero counts as full life to avoid dividing by zero.
            var life = particle.Lifetime > 0f ? particle.Remaining / particle.Lifetime : 1f;
            var s = particle.Size * k * (p.ShrinkOverLifetime ? life : 1f);
            var at = _camera.WorldToScreen(particle.Position);
            // The origin is the middle of the quad, so the particle stays centred on its position
            // as it shrinks and turns. Without a texture it becomes a plain coloured square.
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Texture = texture,
                Source = texture is null ? default : new Rect(0, 0, texture.Width, texture.Height),
                Destination = new Rect(at.X, at.Y, s, s),
                Origin = new Vector2(s * 0.5f, s * 0.5f),
                Rotation = particle.Rotation,
                Color = particle.Color,
            });
        }
    }

    /// <summary>
    /// Draws an object's own components, then its children, then its focus ring. The clip is passed
    /// by value, so a change made here reaches the children but not the siblings.
    /// </summary>
    private static void DrawInterface(DrawList list, GameObject obj, Rect clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // An object without a RectTransform draws nothing itself, but its children are still
        // visited.
        var rect = obj.GetComponent<RectTransform>();
        Selectable? focused = null;
        if (rect is not null)
        {
            var screen = rect.ScreenRect;
            var components = obj.Components;
            // Component order is drawing order on one object: a text listed after an image appears
            // over it.
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { IsActiveAndEnabled: true } image:
                        DrawImage(list, image, screen, clip);
                        break;
                    case Text { IsActiveAndEnabled: true } text when text.Characters.Length > 0:
                        DrawText(list, text, rect, ToDraw(screen), clip);
                        break;
                    case ScrollRect { IsActiveAndEnabled: true }:
                        // Applies to components listed after this one and to all children.
                        clip = ToDraw(screen);
                        break;
                    case Selectable { HasKeyFocus: true } selectable:
                        focused = selectable;
                        break;
                }
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawInterface(list, children[i], clip);
        }

        // Drawn after the children so that labels and pictures do not cover the ring. A focused
        // control is only found when rect exists, so rect is not null here.
        if (focused is not null)
        {
            DrawFocusRing(list, ToDraw(rect!.ScreenRect), focused.FocusRingColor, clip);
        }
    }

    /// <summary>A frame just outside the control that has the keys, over its picture and label, so Tab shows where it went.</summary>
    private static void DrawFocusRing(DrawList list, Rect r, Color color, Rect clip)
    {
        const float gap = 6f;
        const float width = 9f;
        // Grows the control by 15 pixels on each side: X 100 with width 200 becomes X 85 with
        // width 230.
        var outer = new Rect(r.X - gap - width, r.Y - gap - width, r.Width + (2 * (gap + width)), r.Height + (2 * (gap + width)));
        var edge = new DrawCommand { Kind = DrawKind.Quad, Color = color, Clip = clip };
        // Four untextured bars make the frame, in the order top, bottom, left, right.
        list.Add(edge with { Destination = outer with { Height = width } });
        list.Add(edge with { Destination = outer with { Y = outer.YMax - width, Height = width } });
        list.Add(edge with { Destination = outer with { Width = width } });
        list.Add(edge with { Destination = outer with { X = outer.XMax - width, Width = width } });
    }

    private static void DrawText(DrawList list, Text text, RectTransform rect, Rect dest, Rect clip)
    {
        // The font size follows the vertical screen scale, and the absolute value keeps it
        // positive when the object is mirrored.
        var command = new DrawCommand
        {
            Kind = DrawKind.Text,
            Destination = dest,
            Text = text.Characters,
            FontSize = text.FontSize * MathF.Abs(rect.ScreenPivot().Scale.Y),
            Alignment = text.Alignment,
            Overflow = text.Overflow,
            Color = text.Color,
            Clip = clip,
        };
        if (text.GameObject.GetComponent<Outline>() is { IsActiveAndEnabled: true } outline)
        {
            // Multiplying the alphas makes the outline fade along with its text.
            var tint = outline.EffectColor with { A = outline.EffectColor.A * text.Color.A };
            // Four copies shifted along the diagonals go in first, so the text added afterwards
            // lies on top. The bits of i choose the signs: 0 is (+, +), 1 is (-, +), 2 is (+, -)
            // and 3 is (-, -).
            for (var i = 0; i < 4; i++)
            {
                list.Add(command with { Destination = Shifted(dest, outline.EffectDistance, i), Color = tint });
            }
        }

        list.Add(command);
    }

    /// <summary>The destination moved along the i-th diagonal (0 to 3) by the outline's distance.</summary>
    private static Rect Shifted(Rect dest, Vector2 d, int i) =>
        dest with { X = dest.X + ((i & 1) == 0 ? d.X : -d.X), Y = dest.Y + ((i & 2) == 0 ? d.Y : -d.Y) };

    private static void DrawImage(DrawList list, Image image, Rect screen, Rect clip)
    {
        var color = image.Color;
        // The state tint applies only to the image that the selectable on the same object names as
        // its target.
        if (image.GameObject.GetComponent<Selectable>() is { } s && s.TargetGraphic == image)
        {
            color *= s.Tint;
        }

        var dest = screen;
        var source = image.Sprite?.Region ?? default;
        // The region's height is the divisor of the aspect ratio, so an empty region keeps the
        // full rectangle.
        if (image.PreserveAspect && image.Sprite is { } sp && sp.Region.Height > 0 && screen.Height > 0)
        {
            dest = Fit(screen, sp.Region.Width / sp.Region.Height);
        }

        // A sliced image without a border has nothing to slice and continues as a plain quad. One
        // with a border returns here, so the fill and outline steps do not apply to it.
        if (image.Type == ImageType.Sliced && image.Sprite is { Border: var border } sliced && border != System.Numerics.Vector4.Zero)
        {
            DrawSliced(list, sliced, ToDraw(dest), color, clip);
            return;
        }

        if (image.Type == ImageType.FilledVertical)
        {
            // Fills from the bottom up. The destination is still y-up, so reducing its height
            // keeps the bottom edge, while the y-down source must start lower. At 0.25 a source
            // 100 high starts 75 down and is 25 high, which crops the picture instead of squashing
            // it.
            var f = Mathf.Clamp01(image.FillAmount);
            dest = dest with { Height = dest.Height * f };
            source = source with { Y = source.Y + (source.Height * (1f - f)), Height = source.Height * f };
        }
        else if (image.Type == ImageType.FilledHorizontal)
        {
            // Both rectangles keep their left edge, so the picture is uncovered from left to right
            // without stretching.
            var f = Mathf.Clamp01(image.FillAmount);
            dest = dest with { Width = dest.Width * f };
            source = source with { Width = source.Width * f };
        }

        // Comes after the fill step, so the outline has the same cropped shape as the image.
        if (image.GameObject.GetComponent<Outline>() is { IsActiveAndEnabled: true } outline)
        {
            DrawOutline(list, image, outline, source, ToDraw(dest), color, clip);
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = image.Sprite?.Texture,
            Source = source,
            Destination = ToDraw(dest),
            Color = color,
            Clip = clip,
        });
    }

    private static void DrawOutline(DrawList list, Image image, Outline outline, Rect source, Rect dest, Color color, Rect clip)
    {
        var tint = outline.EffectColor with { A = outline.EffectColor.A * color.A };
        for (var i = 0; i < 4; i++)
        {
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Texture = image.Sprite?.Texture,
                Source = source,
                Destination = Shifted(dest, outline.EffectDistance, i),
                Color = tint,
                Clip = clip,
            });
        }
    }

    /// <summary>Nine quads: corners at their pixel size (shrunk if the box is smaller), edges and middle stretched.</summary>
    private static void DrawSliced(DrawList list, Sprite sprite, Rect dest, Color color, Rect clip)
    {
        var src = sprite.Region;
        var b = sprite.Border;
        // One factor for both axes keeps the corners in proportion. Borders of 20 and 20 in a box
        // 30 wide give 0.75, so each side takes 15 and the middle column vanishes. Max avoids
        // dividing by zero when an axis has no border.
        var shrink = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max(1f, b.X + b.Z), dest.Height / MathF.Max(1f, b.Y + b.W)));
        // Each span holds the four cut lines of one axis, so cell n lies between entries n and n +
        // 1. As used here, the border's X is left, Y bottom, Z right and W top; the top comes
        // first because these rectangles are y-down.
        Span<float> sx = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> sy = [src.Y, src.Y + b.W, src.YMax - b.Y, src.YMax];
        Span<float> dx = [dest.X, dest.X + (b.X * shrink), dest.XMax - (b.Z * shrink), dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + (b.W * shrink), dest.YMax - (b.Y * shrink), dest.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Cells without area are skipped, such as the column of a missing border or a
                // middle squeezed to nothing.
                if (dx[col + 1] - dx[col] <= 0f || dy[row + 1] - dy[row] <= 0f)
                {
                    continue;
                }

                list.Add(new DrawCommand
                {
                    Kind = DrawKind.Quad,
                    Texture = sprite.Texture,
                    Source = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    Destination = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]),
                    Color = color,
                    Clip = clip,
                });
            }
        }
    }

    private static Rect Fit(Rect box, float aspect)
    {
        // Tries the full width first and falls back to the full height if that is too tall. A box
        // of 200 by 100 with aspect 1 gives a 100 by 100 square, moved 50 to the right to centre
        // it.
        var w = box.Width;
        var h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }

        return new Rect(box.X + ((box.Width - w) * 0.5f), box.Y + ((box.Height - h) * 0.5f), w, h);
    }

    /// <summary>Interface rectangles are y-up from the bottom; draw rectangles are y-down from the top.</summary>
    private static Rect ToDraw(Rect r) => new(r.X, GameRuntime.ScreenSize.Y - r.YMax, r.Width, r.Height);

    /// <summary>
    /// Collected items carry either a sprite or a particle system, and DrawWorldItem picks the
    /// drawing method by which one is set.
    /// </summary>
    private readonly record struct WorldItem(int Order, long Id, SpriteRenderer? Sprite, ParticleSystem? Particles);
}
