/*
 * Checks how the 1080 x 1920 virtual screen is fitted into a window and how a window point is
 * mapped back. Window points have y down and input points y up, so the top of the picture is y
 * 1920. Points outside the picture give null.
 */
using System.Numerics;
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

public sealed class LetterboxTests
{
    private static readonly Vector2 s_screen = new(1080f, 1920f);

    /// <summary>
    /// The smaller of the two ratios is the scale. For the wide window 1706.67 / 1920 = 0.889, so x
    /// 1000 becomes (1000 - 520) / 0.889 = 540. A last column of 0 leaves the scale unchecked.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Clicks => new()
    {
        // window size, point in the window -> point in input units (origin lower left, y up)
        { 540f, 960f, 0f, 0f, 0f, 1920f, 0.5f },
        { 540f, 960f, 540f, 960f, 1080f, 0f, 0.5f },
        { 540f, 960f, 270f, 240f, 540f, 1440f, 0.5f },

        // A wide window: bars left and right, the screen is 960 x 1706.67 starting at x 520.
        { 2000f, 1706.6666f, 520f, 0f, 0f, 1920f, 0f },
        { 2000f, 1706.6666f, 1000f, 853.3333f, 540f, 960f, 0f },

        // A tall window: bars above and below.
        { 1080f, 2920f, 1080f, 500f, 1080f, 1920f, 0f },
        { 1080f, 2920f, 0f, 2420f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_window_point_maps_to_the_virtual_screen_with_y_up(float w, float h, float px, float py, float vx, float vy, float scaleCheck)
    {
        var box = Letterbox.Fit(w, h, s_screen);

        var p = box.ToInput(new Vector2(px, py));

        Assert.NotNull(p);
        Assert.Equal(vx, p.Value.X, 0.01f);
        Assert.Equal(vy, p.Value.Y, 0.01f);
        if (scaleCheck > 0f)
        {
            Assert.Equal(scaleCheck, box.Scale, 0.0001f);
        }
    }

    /// <summary>
    /// Each point is one pixel outside: the wide window's picture spans x 520 to 1480, the tall
    /// one's y 500 to 2420.
    /// </summary>
    public static TheoryData<float, float, float, float> Bars => new()
    {
        { 2000f, 1706.6666f, 519f, 500f },
        { 2000f, 1706.6666f, 1481f, 500f },
        { 1080f, 2920f, 500f, 499f },
        { 1080f, 2920f, 500f, 2421f },
        { 540f, 960f, -1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_point_on_the_black_bars_is_not_on_the_screen(float w, float h, float px, float py)
    {
        Assert.Null(Letterbox.Fit(w, h, s_screen).ToInput(new Vector2(px, py)));
    }

    [Fact]
    public void A_minimised_window_has_no_screen_points()
    {
        // With no size there is no scale to divide by, so even the corner gives null.
        Assert.Null(Letterbox.Fit(0f, 0f, s_screen).ToInput(Vector2.Zero));
    }
}
