/*
 * Checks where rectangles end up on a 1080 by 1920 screen whose origin is the lower left corner,
 * with y growing upwards. Each scene is built inside a harness callback, and the resulting
 * ScreenRect is compared with hand-computed numbers through AssertRect. Anchored rectangles are
 * read straight after the scene is built, whereas the grid tests run a frame first so that the
 * layout group can place its cells. The native size test needs only a bare runtime, since it reads
 * the rectangle's own size.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, then scaled about the pivot. In the fourth row
    /// full stretch gives 1080 - 100 = 980 by 1920 - 200 = 1720, starting at 50, 100. In the last
    /// row a pivot x of 1 and a scale of 2 make a width of 200 that grows leftwards from 540, hence
    /// x = 340.
    /// </summary>
    public static TheoryData<float[], Rect> Rects => new()
    {
        // anchorMin x,y, anchorMax x,y, pivot x,y, sizeDelta x,y, anchored x,y, scale x,y -> screen rectangle
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 100f, 0f, 0f, 1f, 1f], new Rect(490f, 910f, 100f, 100f) },
        { [0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f, 10f, 20f, 1f, 1f], new Rect(10f, 20f, 200f, 100f) },
        { [1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -10f, 1f, 1f], new Rect(970f, 1860f, 100f, 50f) },
        { [0f, 0f, 1f, 1f, 0.5f, 0.5f, -100f, -200f, 0f, 0f, 1f, 1f], new Rect(50f, 100f, 980f, 1720f) },
        { [0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 200f, 0f, 0f, 1f, 1f], new Rect(0f, 1720f, 1080f, 200f) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 0f, 0f, 2f, 2f], new Rect(540f, 960f, 200f, 200f) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 100f, 0f, 0f, 0.5f, 0.5f], new Rect(515f, 935f, 50f, 50f) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 100f, 100f, 0f, 0f, 2f, 1f], new Rect(340f, 960f, 200f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rectangle_follows_its_anchors_pivot_offset_and_scale(float[] v, Rect expected)
    {
        // Assigned inside the scene callback and read after the harness is built, so the variable
        // has to live outside the lambda.
        RectTransform? rect = null;
        _ = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            rect = UiFixture.Rect(scene, "R", canvas, new Vector2(v[6], v[7]), new Vector2(v[8], v[9]));
            rect.AnchorMin = new Vector2(v[0], v[1]);
            rect.AnchorMax = new Vector2(v[2], v[3]);
            rect.Pivot = new Vector2(v[4], v[5]);
            rect.Transform.LocalScale = new Vector3(v[10], v[11], 1f);
        });
        AssertRect(expected, rect!.ScreenRect);
    }

    /// <summary>
    /// The parent's 400 doubles to 800 around the centre, so its lower left corner is at 540 - 400
    /// = 140 and 960 - 400 = 560. The child's offset of 10 doubles as well, giving x = 160, and its
    /// 100 by 50 becomes 200 by 100.
    /// </summary>
    [Fact]
    public void A_child_rectangle_is_placed_in_its_scaled_parent()
    {
        RectTransform? child = null;
        _ = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var parent = UiFixture.Rect(scene, "P", canvas, new Vector2(400f, 400f));
            parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            child = UiFixture.Rect(scene, "C", parent.GameObject, new Vector2(100f, 50f), new Vector2(10f, 0f));
            child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        });
        AssertRect(new Rect(160f, 560f, 200f, 100f), child!.ScreenRect);
    }

    /// <summary>
    /// A width and height that differ, 37 and 12, would reveal swapped axes.
    /// </summary>
    [Fact]
    public void Native_size_takes_the_sprites_pixels()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        var obj = runtime.CreateObject("I");
        var rect = obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        image.Sprite = new Catscade.Engine.Rendering.Sprite(new Catscade.Engine.Rendering.Texture2D(37, 12));
        image.SetNativeSize();
        Assert.Equal(new Vector2(37f, 12f), rect.Size);
    }

    [Fact]
    public void A_grid_places_shown_cells_in_rows_from_the_upper_left()
    {
        var h = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var grid = UiFixture.Rect(scene, "Grid", canvas, new Vector2(400f, 300f));
            grid.AnchorMin = grid.AnchorMax = grid.Pivot = Vector2.Zero;
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(100f, 50f);
            layout.Spacing = new Vector2(10f, 20f);
            layout.ColumnCount = 3;
            for (var i = 0; i < 6; i++)
            {
                // The cells ask for 7 by 7, but the group overrides that with its own cell size,
                // as the expected 100 by 50 shows.
                UiFixture.Rect(scene, $"Cell{i}", grid.GameObject, new Vector2(7f, 7f)).GameObject.SetActive(i != 1);
            }
        });
        h.Driver.Frames(1);

        // The grid's top edge is at 300; Cell1 is hidden and takes no place.
        (string Name, Rect At)[] expected =
        [
            ("Cell0", new Rect(0f, 250f, 100f, 50f)),
            ("Cell2", new Rect(110f, 250f, 100f, 50f)),
            ("Cell3", new Rect(220f, 250f, 100f, 50f)),
            ("Cell4", new Rect(0f, 180f, 100f, 50f)),
            ("Cell5", new Rect(110f, 180f, 100f, 50f)),
        ];
        foreach (var (name, at) in expected)
        {
            AssertRect(at, h.Get(name).GetComponent<RectTransform>()!.ScreenRect, name);
        }
    }

    /// <summary>
    /// Three columns need 3 * 100 + 2 * 10 = 320, which fits in 330, while a fourth would need 430.
    /// Cell2 therefore ends the first row at x = 220 and Cell3 wraps to x = 0, one cell height
    /// lower.
    /// </summary>
    [Fact]
    public void A_grid_without_a_column_count_fits_as_many_columns_as_the_width_holds()
    {
        var h = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var grid = UiFixture.Rect(scene, "Grid", canvas, new Vector2(330f, 500f));
            grid.AnchorMin = grid.AnchorMax = grid.Pivot = Vector2.Zero;
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(100f, 100f);
            layout.Spacing = new Vector2(10f, 0f);
            for (var i = 0; i < 4; i++)
            {
                UiFixture.Rect(scene, $"Cell{i}", grid.GameObject, Vector2.One);
            }
        });
        h.Driver.Frames(1);
        AssertRect(new Rect(220f, 400f, 100f, 100f), h.Get("Cell2").GetComponent<RectTransform>()!.ScreenRect, "Cell2");
        AssertRect(new Rect(0f, 300f, 100f, 100f), h.Get("Cell3").GetComponent<RectTransform>()!.ScreenRect, "Cell3");
    }

    /// <summary>
    /// Compares the four components separately with a tolerance of 0.01, because anchors and scales
    /// are floating-point arithmetic; the name tells which rectangle was off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, string what = "")
    {
        var close = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(close, $"{what} expected {expected}, got {actual}");
    }
}
