/*
 * Writes shop catalogues to the server as the operator, then opens the real shop on them through
 * ShopStage. Catalogue keeps the seeded categories and swaps only the player's one, so a case
 * differs from a working catalogue in a single place. Accepted cases must build a grid with the
 * listed keys, prices and pictures; Refused cases must end in a message to the player, with the
 * shop not set up. The catalogue has to be stored before the shop is opened, because it is read
 * during the opening. The server is shared by the whole class, so a stored catalogue stays until
 * another case replaces it.
 */
using System.Text.Json.Nodes;
using Catscade.Online;
using Catscade.Scenes;
using Catscade.Scenes.Shop;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Shop;

/// <summary>Catalogues the operator may write, read by the shop: unusual ones it accepts, and the faults that end its build.</summary>
public sealed class ShopCatalogueTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Marks the case with no answering server. It is compared with the case's catalogue text and
    /// is never stored.
    /// </summary>
    private const string Unreachable = "unreachable";

    /// <summary>The seeded catalogue with the player category's member replaced (or removed when null).</summary>
    private static string Catalogue(string? playerMember, string? extraName = null, string? extraMember = null)
    {
        var root = new JsonObject();
        foreach (var category in SkinCatalogue.Categories.Where(c => c.Tag != "PlayerSkin"))
        {
            root[category.Tag!] = JsonNode.Parse(DocumentJson.Write(category));
        }

        // Null leaves the player category out altogether, which lets the HatSkin case supply the
        // player's skins alone.
        if (playerMember is not null)
        {
            root["PlayerSkin"] = JsonNode.Parse(playerMember);
        }

        // An extra name needs an extra member with it, since parsing null throws.
        if (extraName is not null)
        {
            root[extraName] = JsonNode.Parse(extraMember!);
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Columns are the reason, the catalogue, then the expected keys, prices and whether a picture
    /// was found. In the first case the third price, 999, has no name to go with and is dropped. In
    /// the second, prices written as strings are read as numbers, and Cat7 is still listed although
    /// it has no sprite.
    /// </summary>
    public static TheoryData<string, string, string[], int[], bool[]> Accepted => new()
    {
        {
            "more prices than names",
            Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat1"],"ShopSkinPrice":[100,150,999]}"""),
            ["Cat0", "Cat1"], [100, 150], [true, true]
        },
        {
            "a skin without a picture",
            Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat7","Cat1"],"ShopSkinPrice":["100","70","100"]}"""),
            ["Cat0", "Cat7", "Cat1"], [100, 70, 100], [true, false, true]
        },
        {
            "an unknown tag is filed under the player's skins, its pictures under its own tag",
            Catalogue(null, "HatSkin", """{"Tag":"HatSkin","ShopSkinName":["Cat0","Cat1"],"ShopSkinPrice":[100,100]}"""),
            ["Cat0", "Cat1"], [100, 100], [false, false]
        },
    };

    /// <summary>
    /// HatSkin is filed under the player's skins, so beside a PlayerSkin member it makes that
    /// category appear twice. The case that sells only Cat1 fails because a new profile already
    /// owns Cat0, which then has no entry.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "no catalogue at all", "null" },
        { "a catalogue that is not an object", "\"closed for the holidays\"" },
        { "a member without its tag", Catalogue("""{"ShopSkinName":["Cat0"],"ShopSkinPrice":[100]}""") },
        { "a member without prices", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0"]}""") },
        { "fewer prices than names", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat1"],"ShopSkinPrice":[100]}""") },
        { "a price that is not an integer", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat1"],"ShopSkinPrice":[100,"cheap"]}""") },
        { "a fractional price", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat1"],"ShopSkinPrice":[100,99.5]}""") },
        { "the same key twice in a category", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0","Cat0"],"ShopSkinPrice":[100,100]}""") },
        {
            "the same category twice",
            Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat0"],"ShopSkinPrice":[100]}""", "HatSkin", """{"Tag":"HatSkin","ShopSkinName":["Cat1"],"ShopSkinPrice":[100]}""")
        },
        { "an owned skin the catalogue does not sell", Catalogue("""{"Tag":"PlayerSkin","ShopSkinName":["Cat1"],"ShopSkinPrice":[100]}""") },
        { "a server that does not answer", Unreachable },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task An_unusual_catalogue_still_builds_the_shop(string why, string catalogue, string[] keys, int[] prices, bool[] pictures)
    {
        await server.PutAsOperatorAsync(DocumentUrl.ShopInformation, catalogue);
        using var stage = ShopStage.Start(server).Open();

        Assert.True(stage.Shop.isSetUp, why);
        var grid = stage.Shop.p_Roots[(int)SkinState.PlayerSkin];
        Assert.Equal(keys, grid.Children.Select(c => c.Name));
        Assert.Equal(prices, keys.Select(k => stage.Entry(SkinState.PlayerSkin, k).m_Price));
        // A missing picture leaves the sprite null; the entry itself is still built and priced.
        Assert.Equal(pictures, keys.Select(k => stage.Entry(SkinState.PlayerSkin, k).p_ShwoingImage!.Sprite is not null));
        // The stair category comes from the seeded catalogue, so its 26 skins show that the odd
        // player member did not disturb its neighbours.
        Assert.Equal(26, stage.Shop.DicSkins[SkinState.StairSkin].Count);
        Assert.True(stage.Selected(SkinState.PlayerSkin, "Cat0"));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_catalogue_that_cannot_be_built_is_reported_and_every_later_opening_fails_the_same_way(string why, string catalogue)
    {
        if (catalogue != Unreachable)
        {
            await server.PutAsOperatorAsync(DocumentUrl.ShopInformation, catalogue);
        }

        using var stage = ShopStage.Start(server);
        // The address is changed only after Start, which needs a working server for the sign-in
        // and the profile upload. The sign-in has succeeded by then, so the catalogue request is
        // what fails.
        if (catalogue == Unreachable)
        {
            stage.Hub.p_FireBaseURL = "http://127.0.0.1:9/";
        }

        // Two rounds show that a failure leaves nothing half built: the error count equals the
        // round number, so the second opening tries again and logs one more error. OK must be
        // clicked at the end of a round, or the next Open would take the old message for a new
        // failure and return at once.
        for (var opening = 1; opening <= 2; opening++)
        {
            stage.Open();

            Assert.True(stage.Game.Shown(HubBuilder.MessageWithButton), why);
            Assert.Equal("Connecting Server Failed", stage.Text(HubBuilder.MessageWithButtonText));
            Assert.Equal(opening, stage.Log.Errors.Count(e => e.StartsWith("실패/", StringComparison.Ordinal)));
            Assert.False(stage.Game.Shown(ShopPanelBuilder.PanelName));
            Assert.False(stage.Shop.isSetUp);
            stage.Game.Driver.Click(HubBuilder.MessageOkButton);
        }

        // The back events the openings pushed still close the shop as usual.
        Assert.Equal(2, stage.Hub.m_BackEvents.Count);
    }
}
