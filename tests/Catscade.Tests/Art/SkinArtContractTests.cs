/*
 * Examines the skin pictures pixel by pixel. One test compares size, scale and pivot with the
 * SkinPictures tables; others hold each kind of picture to what its use needs, such as mirrored
 * hops, white particles and pale stairs. The last checks that unknown paths give null. Rows count
 * downwards, so a larger y is lower in the picture.
 */
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Online;

namespace Catscade.Tests.Art;

/// <summary>The skin pictures as the game loads them, through its own resources.</summary>
public sealed class SkinArtContractTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Makes a missing picture fail with its path. Tests that expect null or gather misses ask the
    /// resources directly.
    /// </summary>
    private Sprite Load(string path) =>
        _game.Runtime.Resources.Load<Sprite>(path) ?? throw new Xunit.Sdk.XunitException($"{path} did not load");

    [Fact]
    public void Every_catalogue_skin_loads_in_every_family_with_its_size_pivot_and_scale()
    {
        // Pins the number of skins per category, in order, so adding a skin fails here until the
        // figures are updated.
        Assert.Equal([2, 15, 26, 2], SkinCatalogue.Categories.Select(c => c.ShopSkinName.Length));
        // Problems are gathered rather than asserted one by one, so a single run lists them all.
        var wrong = new List<string>();
        foreach (var (_, pictures) in SkinPictures.Families())
        {
            foreach (var e in pictures)
            {
                var s = _game.Runtime.Resources.Load<Sprite>(e.Path);
                if (s is null)
                {
                    wrong.Add($"{e.Path}: missing");
                }
                else if (s.Texture.Width != e.Width || s.Texture.Height != e.Height || s.PixelsPerUnit != e.PixelsPerUnit || s.Pivot != e.Pivot)
                {
                    wrong.Add($"{e.Path}: {s.Texture.Width}x{s.Texture.Height} at {s.PixelsPerUnit} px/unit, pivot {s.Pivot}");
                }
            }
        }

        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData("Background/DayTime")]
    [InlineData("ShopImage/StairSkin/Stair3")]
    [InlineData("UI/Curtain")]
    public void Large_pictures_are_sampled_smoothly(string path) => Assert.True(Load(path).Texture.Smooth);

    [Fact]
    public void Within_each_family_no_two_pictures_are_the_same()
    {
        foreach (var (family, pictures) in SkinPictures.Families())
        {
            // Only hashes shared by two or more pictures remain, each written as a line of equal
            // paths for the failure message.
            var byHash = pictures.GroupBy(e => Hash(Load(e.Path).Texture)).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(e => e.Path)));
            Assert.True(!byHash.Any(), $"{family}: {string.Join("; ", byHash)}");
        }
    }

    [Theory]
    [InlineData("Cat0")]
    [InlineData("Cat1")]
    public void Hops_to_the_left_and_right_are_mirror_images_and_every_pose_differs(string cat)
    {
        var poses = SkinPictures.Poses.Select(p => Load($"PlayerArt/{cat}/{p}").Texture).ToArray();
        Assert.Equal(poses.Length, poses.Select(Hash).Distinct().Count());
        // The hops are picked by position, so this test depends on the order of
        // SkinPictures.Poses.
        var left = poses[1];
        var right = poses[2];
        var worst = 0f;
        for (var y = 0; y < left.Height; y++)
        {
            for (var x = 0; x < left.Width; x++)
            {
                var a = left.GetPixel(x, y);
                // Columns are paired from opposite edges: in a picture 256 wide, column 0 on the
                // left meets column 255 on the right.
                var b = right.GetPixel(left.Width - 1 - x, y);
                // Red is weighted by alpha so that a colour nobody can see in a clear pixel does
                // not count as a difference.
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(a.A - b.A), MathF.Abs((a.R * a.A) - (b.R * b.A))));
            }
        }

        Assert.True(worst < 0.05f, $"largest difference from the mirror image: {worst}");
    }

    [Theory]
    [InlineData("PlayerArt/Cat0/Idle")]
    [InlineData("PlayerArt/Cat1/Dead")]
    [InlineData("PlayerArt/Cat0/Left")]
    public void A_cat_stands_on_the_bottom_of_its_picture_and_leaves_the_corners_clear(string path)
    {
        var t = Load(path).Texture;
        // Finds the lowest row with a pixel more than half opaque. Last throws when there is none,
        // so an empty picture fails as well.
        var lowest = Enumerable.Range(0, t.Height).Last(y => Enumerable.Range(0, t.Width).Any(x => t.GetPixel(x, y).A > 0.5f));
        // The hop may end higher, from row 180 on, while the other poses must reach row 235 or
        // below.
        Assert.InRange(lowest, path.EndsWith("Left", StringComparison.Ordinal) ? 180 : 235, 255);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(0f, t.GetPixel(255, 0).A);
    }

    [Fact]
    public void Particles_are_white_so_that_their_start_colour_tints_them()
    {
        foreach (var key in SkinPictures.KeysOf(SkinState.StairParticleSkin))
        {
            var t = Load("StairEffect/" + key).Texture;
            // Fully clear pixels are left out because their colour never shows.
            var shown = Pixels(t).Where(c => c.A > 0f).ToList();
            // Needs more than a quarter of the picture covered, over 1024 pixels at 64x64. It also
            // keeps the check below from passing on an empty list.
            Assert.True(shown.Count > t.Width * t.Height / 4, $"{key} covers too little");
            Assert.All(shown, c => Assert.True(c.R > 0.99f && c.G > 0.99f && c.B > 0.99f, $"{key} has a coloured pixel {c}"));
        }
    }

    [Fact]
    public void Stair_blocks_are_pale_so_that_a_life_colour_multiplies_well()
    {
        foreach (var key in SkinPictures.KeysOf(SkinState.StairSkin))
        {
            var shown = Pixels(Load("Stair/" + key).Texture).Where(c => c.A > 0.5f).ToList();
            // The weights add up to 1, so pure white scores 1. Multiplying by a colour can only
            // darken, which is why the block itself has to start out bright.
            var value = shown.Average(c => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B));
            Assert.True(value > 0.72f, $"{key} is too dark: mean value {value:0.00}");
        }
    }

    [Fact]
    public void The_curtain_is_opaque_above_its_fringe_and_clear_below_it()
    {
        var t = Load("UI/Curtain").Texture;
        for (var x = 0; x < t.Width; x += 7)
        {
            // Row 200 has to lie above the fringe at each sampled column, and the bottom row below
            // it.
            Assert.True(t.GetPixel(x, 200).A > 0.99f, $"hole in the curtain at x {x}");
            Assert.Equal(0f, t.GetPixel(x, t.Height - 1).A);
        }

        // The fringe is wavy: its edge is not at one height across the picture.
        var edges = Enumerable.Range(0, t.Width).Select(x => Enumerable.Range(0, t.Height).Last(y => t.GetPixel(x, y).A > 0.5f)).ToList();
        // A straight edge would give a difference of 0; the highest and lowest points must be more
        // than 8 pixels apart.
        Assert.True(edges.Max() - edges.Min() > 8, $"fringe edges between {edges.Min()} and {edges.Max()}");
    }

    /// <summary>
    /// Some paths stop short, such as "Stair" or a cat without a pose, some name an unknown key,
    /// and some put a number where a name belongs. Each has to give null, not an exception or a
    /// default picture.
    /// </summary>
    [Theory]
    [InlineData("Stair/Stair25")]
    [InlineData("Background/BackGround12")]
    [InlineData("StairEffect/Particle1")]
    [InlineData("PlayerArt/Cat2/Idle")]
    [InlineData("PlayerArt/Cat0/Jump")]
    [InlineData("PlayerArt/Cat0/1")]
    [InlineData("PlayerArt/Cat0")]
    [InlineData("ShopImage/StairSkin/Nope")]
    [InlineData("ShopImage/Hat/Cat0")]
    [InlineData("ShopImage/0/Cat0")]
    [InlineData("Item/Coin")]
    [InlineData("Stair")]
    public void Unknown_keys_load_nothing(string path) => Assert.Null(_game.Runtime.Resources.Load<Sprite>(path));

    private static IEnumerable<Color> Pixels(Texture2D t) => t.Pixels.Select(Texture2D.Unpack);

    /// <summary>
    /// Covers the pixel bytes alone, so two pictures with different names but the same pixels in
    /// the same order count as equal.
    /// </summary>
    private static string Hash(Texture2D t) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Pixels.AsSpan())));
}
