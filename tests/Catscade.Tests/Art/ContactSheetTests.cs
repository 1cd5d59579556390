/*
 * Loads the listed skin pictures through the game's resources and places each on two sheets, the
 * combined one and its family's. Generation time is measured first, on the same resources. The
 * assertions look only at the combined sheet: its width after decoding and the number of pictures
 * placed.
 */
using System.Diagnostics;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Rendering;
using Catscade.Online;
using Xunit.Abstractions;

namespace Catscade.Tests.Art;

/// <summary>
/// Draws every skin picture on one contact sheet at /tmp/catscade-art-sheet.png for a person
/// to look at, and one sheet per family beside it. Also reports how long the shop cards and
/// backgrounds take to make (reported, never asserted).
/// </summary>
public sealed class ContactSheetTests(ITestOutputHelper output)
{
    public const string SheetPath = "/tmp/catscade-art-sheet.png";

    [Fact]
    public void Every_picture_goes_on_the_contact_sheet_and_the_sheet_reads_back()
    {
        using var game = new GameHarness();
        var resources = game.Runtime.Resources;
        // Comes before the loop below loads the same pictures, so that the times are those of this
        // test's first loads.
        ReportGenerationTime(resources);

        var all = new ContactSheet(2100);
        foreach (var (family, pictures) in SkinPictures.Families())
        {
            var shrink = family switch
            {
                "Background" => 3,
                "ShopImage" => 2,
                _ => 1,
            };
            var one = new ContactSheet(2100);
            foreach (var e in pictures)
            {
                var texture = resources.Load<Sprite>(e.Path)!.Texture;
                all.Add(texture, shrink);
                // Large pictures appear bigger here than on the combined sheet: shop cards at full
                // size instead of half, and backgrounds, recognised by their shrink of 3, at a
                // half instead of a third.
                one.Add(texture, family == "ShopImage" ? 1 : shrink == 3 ? 2 : 1);
            }

            // Each family starts on a row of its own.
            all.NewRow();
            File.WriteAllBytes($"/tmp/catscade-art-sheet-{family}.png", one.ToPng());
        }

        var png = all.ToPng();
        File.WriteAllBytes(SheetPath, png);
        var back = PngCodec.Decode(png);
        Assert.Equal(2100, back.Width);
        Assert.Equal(SkinPictures.Families().Sum(f => f.Pictures.Length), all.Count);
    }

    private void ReportGenerationTime(Engine.Content.Resources resources)
    {
        var watch = Stopwatch.StartNew();
        foreach (var key in SkinPictures.KeysOf(SkinState.BackgoundSkin))
        {
            resources.Load<Sprite>("Background/" + key);
        }

        // The watch keeps running, so the time for the cards is the later reading minus this one.
        var backgrounds = watch.Elapsed;
        foreach (var c in SkinCatalogue.Categories)
        {
            foreach (var key in c.ShopSkinName)
            {
                resources.Load<Sprite>($"ShopImage/{c.Tag}/{key}");
            }
        }

        // The 15 and 45 are fixed text, not counts, and need changing by hand when the catalogue
        // grows.
        output.WriteLine($"15 backgrounds: {backgrounds.TotalMilliseconds:0} ms; 45 shop cards: {(watch.Elapsed - backgrounds).TotalMilliseconds:0} ms");
    }
}
