/*
 * Draws small lists of commands in the real window and checks the outcome, mostly by reading back
 * a saved screenshot of the 1080 x 1920 virtual screen. Shoot renders a list, saves it and decodes
 * the PNG; AssertPixel, Changed and Inked then look at single points or count what differs from
 * the background. Other tests measure allocated bytes and texture uploads instead. The tests share
 * the fixture's one window and its log, so whatever touches the window goes through fixture.Run,
 * and a test that swaps the log must put it back.
 */
using System.Numerics;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting.Window;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.TestSupport.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>The real window under a (virtual) display: draw, take a screenshot, read its pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fixture)
{
    /// <summary>
    /// Changed and Inked take this exact colour to mean "nothing drawn here", so a list whose
    /// screenshot goes to them must have it as its background.
    /// </summary>
    private static readonly Color s_background = new(0.1f, 0.2f, 0.4f);
    private static readonly Color s_red = new(1f, 0f, 0f);
    private static readonly Color s_green = new(0f, 1f, 0f);
    private static readonly Color s_yellow = new(1f, 1f, 0f);
    private static readonly Color s_magenta = new(1f, 0f, 1f);

    [WindowFact]
    public void A_frame_is_drawn_in_painters_order_onto_the_virtual_screen()
    {
        var shot = Shoot("window-scene.png", Scene());

        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        // Inside the first red quad, which covers x 100 to 400 and y 200 to 600; the next two
        // points lie near opposite corners of the screen, where nothing is drawn.
        AssertPixel(shot, 250, 400, s_red);
        AssertPixel(shot, 50, 50, s_background);
        AssertPixel(shot, 1070, 1910, s_background);

        // Painter's order: the second red quad lies under the green one drawn after it.
        AssertPixel(shot, 390, 590, s_green);
    }

    [WindowFact]
    public void A_quad_turns_about_its_origin()
    {
        var shot = Shoot("window-scene.png", Scene());

        // 400 x 100 about its centre (700, 300), turned a quarter: now 100 wide and 400 tall.
        AssertPixel(shot, 700, 150, s_green);
        AssertPixel(shot, 700, 450, s_green);
        // Unturned, the quad would cover x 500 to 900 and so this point; turned, it covers only x
        // 650 to 750.
        AssertPixel(shot, 550, 300, s_background);
    }

    [WindowFact]
    public void Textures_are_sampled_sharp_and_flipped_when_asked()
    {
        var shot = Shoot("window-scene.png", Scene());

        // The two-texel texture is stretched to 200 pixels, so yellow fills x 100 to 200 and
        // magenta x 200 to 300. The lower copy is flipped, which swaps them.
        AssertPixel(shot, 125, 1000, s_yellow);
        AssertPixel(shot, 275, 1000, s_magenta);
        AssertPixel(shot, 125, 1150, s_magenta);
        AssertPixel(shot, 275, 1150, s_yellow);

        // Point sampling: the colour holds right up to the edge between the two texels.
        AssertPixel(shot, 197, 1000, s_yellow);
        // With smooth sampling the colours would blend between the texel centres at x 150 and 250,
        // so three pixels from the edge would show nearly an even mix.
        AssertPixel(shot, 203, 1000, s_magenta);
    }

    [WindowFact]
    public void A_clip_rectangle_cuts_what_is_drawn_inside_it()
    {
        var shot = Shoot("window-scene.png", Scene());

        AssertPixel(shot, 600, 900, Color.White);
        // The quad covers x 500 to 900 and y 800 to 1200, but its clip only the upper left
        // quarter. This point is right of the clip and the next one below it, both still within
        // the quad.
        AssertPixel(shot, 800, 900, s_background);
        AssertPixel(shot, 600, 1100, s_background);
    }

    [WindowFact]
    public void Translucent_colour_blends_over_the_background_and_the_screen_stays_opaque()
    {
        var shot = Shoot("window-scene.png", Scene());

        // Half white over the background gives (0.55, 0.6, 0.7).
        var expected = Color.Lerp(s_background, Color.White, 0.5f);
        AssertPixel(shot, 200, 1400, expected);
        // Alpha is the top byte of a packed pixel. Blending that also wrote the quad's half alpha
        // to the screen would show here, though the colour above would still match.
        Assert.All(shot.Pixels, p => Assert.Equal(255u, p >> 24));
    }

    [WindowFact]
    public void Text_is_drawn_where_its_anchor_puts_it()
    {
        var list = new DrawList { Background = s_background };
        list.Add(Text("Catscade 고양이", new Rect(0f, 1600f, 1080f, 200f), TextAnchor.MiddleCenter));
        list.Add(Text("left", new Rect(0f, 1300f, 1080f, 200f), TextAnchor.UpperLeft));

        var shot = Shoot("window-text.png", list);

        Assert.True(Changed(shot, new Rect(0f, 1600f, 1080f, 200f)) > 2000, "the centred text drew too few pixels");
        // Centred text leaves the same margin on both sides, so the outer 150 pixels left and
        // right must stay untouched; text that began at either edge would fail one of the two
        // checks.
        Assert.Equal(0, Changed(shot, new Rect(0f, 1600f, 150f, 200f)));
        Assert.Equal(0, Changed(shot, new Rect(930f, 1600f, 150f, 200f)));
        Assert.True(Changed(shot, new Rect(0f, 1300f, 200f, 100f)) > 200, "the left-aligned text is not at the top left");
        Assert.Equal(0, Changed(shot, new Rect(540f, 1300f, 540f, 200f)));
    }

    [WindowFact]
    public void Hangul_syllables_are_drawn_with_their_own_shapes()
    {
        // Checked first, so that a machine without a Hangul font fails with this message and not
        // with a puzzling pixel comparison below.
        Assert.False(fixture.Run(() => fixture.Host.Backend.UsesBuiltInFont), "no font with Hangul was found on this machine");
        var box = new Rect(0f, 0f, 400f, 400f);

        var ga = Shoot("window-ga.png", Single(Text("가", box, TextAnchor.MiddleCenter)));
        var na = Shoot("window-na.png", Single(Text("나", box, TextAnchor.MiddleCenter)));

        Assert.True(Changed(ga, box) > 500);
        // Pixels are stored row by row, so this compares the top 400 rows at full width. Two
        // syllables that both fell back to the same placeholder would be equal here.
        Assert.NotEqual(ga.Pixels.AsSpan(0, 400 * 1080).ToArray(), na.Pixels.AsSpan(0, 400 * 1080).ToArray());
    }

    [WindowFact]
    public void A_character_the_main_font_lacks_still_shows_and_a_character_no_font_has_shows_a_box()
    {
        var box = new Rect(0f, 0f, 1080f, 300f);

        // "Cat" alone, with a cat face, and with a private-use character no font draws.
        var plain = Shoot("window-cat.png", Single(Text("Cat", box, TextAnchor.MiddleLeft)));
        var emoji = Shoot("window-cat-emoji.png", Single(Text("Cat\U0001F63A", box, TextAnchor.MiddleLeft)));
        var unknown = Shoot("window-cat-unknown.png", Single(Text("Cat\uE123", box, TextAnchor.MiddleLeft)));

        // The three texts share a left anchor, so "Cat" ends at the same place in each. The box
        // begins 5 pixels past its last ink, and whatever shows there belongs to the extra
        // character.
        var afterCat = new Rect(Inked(plain, box) + 5f, 0f, 300f, 300f);
        Assert.Equal(0, Changed(plain, afterCat));
        Assert.True(Changed(emoji, afterCat) > 300, "the emoji drew (almost) nothing");
        Assert.True(Changed(unknown, afterCat) > 300, "the unknown character drew (almost) nothing");
        // Different pixel counts tell the emoji's own glyph from the box that stands for an
        // unknown character.
        Assert.NotEqual(Changed(emoji, afterCat), Changed(unknown, afterCat));
    }

    [WindowFact]
    public void Text_cut_to_one_line_stays_inside_its_box()
    {
        var box = new Rect(100f, 100f, 400f, 100f);
        var name = "Nicknamesixteen!";
        var cut = Shoot("window-ellipsis.png", Single(Text(name, box, TextAnchor.MiddleLeft) with { Overflow = TextOverflow.Ellipsis }));
        // The control: the same text without the ellipsis must leave the box, or the checks on the
        // cut one would prove nothing.
        var wrapped = Shoot("window-wrapped.png", Single(Text(name, box, TextAnchor.MiddleLeft)));

        Assert.True(Changed(cut, box) > 1000);
        // The box covers x 100 to 500 and y 100 to 200; these strips lie above it, below it and to
        // its right, and one pixel of ink in them fails the test.
        Assert.Equal(0, Changed(cut, new Rect(0f, 0f, 1080f, 100f)));
        Assert.Equal(0, Changed(cut, new Rect(0f, 200f, 1080f, 300f)));
        Assert.Equal(0, Changed(cut, new Rect(500f, 0f, 580f, 500f)));

        // Wrapped, the same name needs lines above and below the box.
        Assert.True(Changed(wrapped, new Rect(0f, 0f, 1080f, 100f)) + Changed(wrapped, new Rect(0f, 200f, 1080f, 300f)) > 0);
    }

    [WindowFact]
    public void Glyphs_rasterised_for_a_large_window_keep_the_text_the_same_width()
    {
        var widths = fixture.Run(() =>
        {
            // A separate atlas, so the changes of scale do not reach the one the window draws
            // with. It is made, used and disposed within this one call, on the window's thread.
            using var font = new FontAtlas(SystemFontLocator.Find(), fixture.Log, SystemFontLocator.FindFallbacks(), SystemFontLocator.Coverage);
            var list = Single(Text("Catscade 고양이 \U0001F63A", new Rect(0f, 0f, 1080f, 200f), TextAnchor.UpperLeft));
            var result = new List<float>();
            // Going back to 0.3 at the end checks that the widths also hold after a larger scale
            // has been in use.
            foreach (var scale in new[] { 0.3f, 1f, 0.3f })
            {
                font.ShowAtScale(scale);
                font.Prepare(list);
                // Summed by rune and not by char, as the emoji takes two chars in a string. The
                // size stays at 80 while the scale changes, so the sums should agree.
                result.Add("Catscade 고양이 \U0001F63A".EnumerateRunes().Sum(r => font.Advance(r.Value, 80f)));
            }

            return result;
        });

        // The tolerance is 3 % of the first width: at 600 wide, the others may be off by 18.
        Assert.All(widths, w => Assert.Equal(widths[0], w, widths[0] * 0.03f));
        // Guards against widths that agree only because they are zero or tiny.
        Assert.True(widths[0] > 400f, $"the text is only {widths[0]} wide");
    }

    [WindowFact]
    public void A_changed_texture_is_uploaded_again()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, s_red);
        var list = Single(Quad(texture, new Rect(0f, 0f, 100f, 100f)));
        AssertPixel(Shoot("window-texture-before.png", list), 50, 50, s_red);

        texture.SetPixel(0, 0, s_green);
        texture.MarkChanged();

        // The list still holds the same texture object, so this can only turn green if the pixels
        // were sent again after the change.
        AssertPixel(Shoot("window-texture-after.png", list), 50, 50, s_green);
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing()
    {
        var list = Scene();
        list.Add(Text("Catscade 고양이 계단\nsecond line", new Rect(0f, 1600f, 1080f, 200f), TextAnchor.LowerRight));

        var input = new InputState();
        var allocated = fixture.Run(() =>
        {
            // Unmeasured frames first, so that uploading the scene's texture, preparing its glyphs
            // and other first-time work fall outside the count.
            for (var i = 0; i < 3; i++)
            {
                fixture.Host.Backend.PollInput(input);
                fixture.Host.Backend.Render(list);
            }

            // The counter covers the calling thread only, so both readings are taken on the
            // window's thread, around the loop; read from the test's thread, it would miss what
            // rendering allocates.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                fixture.Host.Backend.PollInput(input);
                fixture.Host.Backend.Render(list);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void Textures_drawn_for_the_first_time_allocate_nothing_of_the_cache()
    {
        // Made beforehand: what is measured is the upload and the cache's entry, not the picture.
        var fresh = Enumerable.Range(0, 9).Select(i => Painted(i)).ToArray();
        // The last of the nine lists is drawn before measuring, so that the costs of the very
        // first upload are not counted; the other eight are the ones measured.
        var warm = fresh[^1];
        fresh = fresh[..^1];
        var (allocated, uploaded) = RunWithRaylibQuiet(() =>
        {
            fixture.Host.Backend.Render(warm);
            var count = fixture.Host.Backend.UploadedTextures;
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var list in fresh)
            {
                fixture.Host.Backend.Render(list);
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before, fixture.Host.Backend.UploadedTextures - count);
        });

        // Eight uploads and no bytes. The upload count matters as much as the zero: without it, a
        // frame that skipped its texture would pass as well.
        Assert.Equal((0L, fresh.Length), (allocated, uploaded));

        static DrawList Painted(int i)
        {
            var texture = new Texture2D(4, 4, $"fresh {i}");
            texture.SetPixel(0, 0, s_red);
            return Single(Quad(texture, new Rect(0f, 0f, 64f, 64f)));
        }
    }

    [WindowFact]
    public void A_texture_given_back_after_going_undrawn_allocates_nothing()
    {
        // The first texture given back in the process is the one that shows: the window binds the
        // call for it when it opens, or that frame (on a game-over card, as it happens) allocates.
        var idle = Single(Quad(new Texture2D(4, 4, "idle"), new Rect(0f, 0f, 64f, 64f)));
        // Rendering this keeps the frames coming while the idle texture is not drawn.
        var empty = new DrawList { Background = s_background };
        var (allocated, givenBack) = RunWithRaylibQuiet(() =>
        {
            fixture.Host.Backend.Render(idle);
            // Read after the idle texture is uploaded, so it is part of the count and giving it
            // back lowers the number.
            var count = fixture.Host.Backend.UploadedTextures;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Twice the idle limit, so the texture passes it well within the loop and the frame
            // that gives it back is among those measured.
            for (var i = 0; i < 2 * TextureCache.IdleFrames; i++)
            {
                fixture.Host.Backend.Render(empty);
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before, count - fixture.Host.Backend.UploadedTextures);
        });

        Assert.Equal(0L, allocated);
        // At least one and not exactly one: textures left by other tests in the shared window may
        // go idle during the same frames.
        Assert.True(givenBack >= 1, $"{givenBack} textures given back");
    }

    [WindowFact]
    public void A_texture_asked_for_ahead_is_uploaded_by_the_game_without_being_drawn_and_its_first_drawing_uploads_nothing()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = new MemoryLog() });
        var texture = new Texture2D(64, 64, "ahead");
        var list = new DrawList { Background = s_background };
        runtime.UploadAhead(texture);
        runtime.Draw(list);
        // The request adds no draw command; it travels in the list's Ahead, so an upload in the
        // first Render below cannot come from drawing.
        Assert.Equal(0, list.Count);

        var (before, ahead, drawn) = fixture.Run(() =>
        {
            var before = fixture.Host.Backend.UploadedTextures;
            fixture.Host.Backend.Render(list);
            var ahead = fixture.Host.Backend.UploadedTextures;
            fixture.Host.Backend.Render(Single(Quad(texture, new Rect(0f, 0f, 64f, 64f))));
            return (before, ahead, fixture.Host.Backend.UploadedTextures);
        });

        // One upload when the request is rendered, and still only that one after the texture is
        // drawn.
        Assert.Equal((before + 1, before + 1), (ahead, drawn));

        // Asked for once, it is in that frame's list only.
        list.Clear();
        runtime.Draw(list);
        Assert.Empty(list.Ahead);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_says_so()
    {
        // An ordinary file used below as if it were a folder: no path can exist beneath it, so the
        // save must fail without any need for special permissions.
        var blocker = Path.GetTempFileName();
        try
        {
            fixture.Run(() => fixture.Host.Backend.Render(Single(Quad(null, new Rect(0f, 0f, 10f, 10f)))));

            var saved = fixture.Run(() => fixture.Host.Backend.SaveScreenshot(Path.Combine(blocker, "shot.png")));

            // The failure comes back as false and a log line, not as an exception. The line lands
            // in fixture.Log, so a test that leaves another log installed could break this check.
            Assert.False(saved);
            Assert.Contains(fixture.Log.Errors, line => line.Contains("shot.png", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    /// <summary>
    /// One scene serves several tests, which sample fixed points in it. Before moving or adding a
    /// quad, check those points, including the ones expected to show bare background, such as (550,
    /// 300).
    /// </summary>
    private static DrawList Scene()
    {
        var pair = new Texture2D(2, 1, "pair");
        pair.SetPixel(0, 0, s_yellow);
        pair.SetPixel(1, 0, s_magenta);
        var list = new DrawList { Background = s_background };
        list.Add(Quad(null, new Rect(100f, 200f, 300f, 400f), s_red));
        list.Add(Quad(null, new Rect(380f, 580f, 40f, 40f), s_red));
        // Origin is the point within the quad that lands on the destination's corner and about
        // which it turns: half of 400 x 100 is (200, 50), so the centre sits at (700, 300).
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Destination = new Rect(700f, 300f, 400f, 100f),
            Origin = new Vector2(200f, 50f),
            Rotation = 90f,
            Color = s_green,
        });
        // Lies wholly within both red quads and is added after them, so its green shows only if
        // commands are drawn in the order they were added.
        list.Add(Quad(null, new Rect(385f, 585f, 10f, 10f), s_green));
        list.Add(Quad(pair, new Rect(100f, 950f, 200f, 100f)));
        list.Add(Quad(pair, new Rect(100f, 1100f, 200f, 100f)) with { FlipX = true });
        list.Add(Quad(null, new Rect(500f, 800f, 400f, 400f)) with { Clip = new Rect(500f, 800f, 200f, 200f) });
        list.Add(Quad(null, new Rect(100f, 1300f, 200f, 200f), Color.White.WithAlpha(0.5f)));
        return list;
    }

    /// <summary>
    /// Runs on the window's thread with Raylib's information lines (one for each texture loaded
    /// or given back) dropped, as the game's log drops them, so only the window's own bytes count.
    /// </summary>
    private T RunWithRaylibQuiet<T>(Func<T> measure) => fixture.Run(() =>
    {
        // The swap lasts only as long as the measurement, and the finally block restores the
        // fixture's log even when measure throws. As measure already runs on the window's thread,
        // it must not call fixture.Run: that would wait for work which the same thread has yet to
        // take up.
        RaylibLog.Install(new WarningsOnlyLog());
        try
        {
            return measure();
        }
        finally
        {
            RaylibLog.Install(fixture.Log);
        }
    });

    private static DrawList Single(DrawCommand command)
    {
        var list = new DrawList { Background = s_background };
        list.Add(command);
        return list;
    }

    /// <summary>
    /// Source is the whole texture in texels, and stays empty for a plain coloured quad. White is
    /// the default as it leaves a texture's own colours unchanged.
    /// </summary>
    private static DrawCommand Quad(Texture2D? texture, Rect destination, Color? color = null) => new()
    {
        Kind = DrawKind.Quad,
        Texture = texture,
        Source = texture is null ? default : new Rect(0f, 0f, texture.Width, texture.Height),
        Destination = destination,
        Color = color ?? Color.White,
    };

    /// <summary>
    /// Overflow is left at its default, under which long text wraps; a test that wants an ellipsis
    /// sets it with a "with" expression.
    /// </summary>
    private static DrawCommand Text(string text, Rect box, TextAnchor anchor) => new()
    {
        Kind = DrawKind.Text,
        Text = text.AsMemory(),
        Destination = box,
        FontSize = 80f,
        Alignment = anchor,
        Color = Color.White,
    };

    /// <summary>
    /// Rendering and saving share one Run, so no other work can draw a frame between them. The
    /// picture is then read back from disk, which means the file left for people to look at is the
    /// very one the test judged. Tests that pass the same name overwrite each other's file.
    /// </summary>
    private Texture2D Shoot(string name, DrawList list)
    {
        var path = Path.Combine(WindowFixture.ScreenshotFolder, name);
        var saved = fixture.Run(() =>
        {
            fixture.Host.Backend.Render(list);
            return fixture.Host.Backend.SaveScreenshot(path);
        });
        Assert.True(saved, $"screenshot {path} was not saved");
        return PngCodec.Decode(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Counts the pixels that differ at all from the background, faint glyph edges included. The
    /// right and bottom ends are exclusive, so neighbouring boxes share no pixel; the box must lie
    /// within the picture, as the index is not checked.
    /// </summary>
    private static int Changed(Texture2D shot, Rect box)
    {
        var background = Texture2D.Pack(s_background);
        var count = 0;
        for (var y = (int)box.Y; y < (int)box.YMax; y++)
        {
            for (var x = (int)box.X; x < (int)box.XMax; x++)
            {
                count += shot.Pixels[(y * shot.Width) + x] != background ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The right end of what was drawn in the box (its left edge when nothing was).</summary>
    private static float Inked(Texture2D shot, Rect box)
    {
        var background = Texture2D.Pack(s_background);
        // Goes column by column from the right, so the first differing pixel found is in the
        // rightmost inked column.
        for (var x = (int)box.XMax - 1; x >= (int)box.X; x--)
        {
            for (var y = (int)box.Y; y < (int)box.YMax; y++)
            {
                if (shot.Pixels[(y * shot.Width) + x] != background)
                {
                    // One past the inked column, to match the exclusive right ends used elsewhere:
                    // ink last seen at x 209 returns 210.
                    return x + 1;
                }
            }
        }

        return box.X;
    }

    private static void AssertPixel(Texture2D shot, int x, int y, Color expected)
    {
        var actual = shot.GetPixel(x, y);
        // 0.02 is about 5 steps of 255, enough for rounding in blending and storing. Alpha is not
        // compared.
        var close = MathF.Abs(actual.R - expected.R) < 0.02f && MathF.Abs(actual.G - expected.G) < 0.02f
            && MathF.Abs(actual.B - expected.B) < 0.02f;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
