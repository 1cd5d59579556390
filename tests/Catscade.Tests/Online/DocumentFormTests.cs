/*
 * Pins the JSON text of the game's records, the contents of the skin catalogue, and the rules by
 * which a key becomes part of a document's address. The tests call the writer, the reader and the
 * address builder directly, with no server. Records are compared as exact strings, so a renamed,
 * moved or added member shows up here.
 */
using Catscade.Online;

namespace Catscade.Tests.Online;

public sealed class DocumentFormTests
{
    [Fact]
    public void A_new_profile_is_written_compactly_with_its_members_in_document_order()
    {
        // The whole string is compared, so it also fixes a new player's defaults: 0 coins, and
        // each list owning just the item that is present.
        var json = DocumentJson.Write(PlayerInfomation.CreateNew("uid-1"));
        Assert.Equal(
            "{\"PlayerUID\":\"uid-1\",\"PlayerName\":\"\",\"PlayerCoin\":0,\"SCORE_BestScore\":0,\"SCORE_BestZestrel\":0,"
            + "\"SCORE_BestGood\":0,\"SCORE_BestNormal\":0,\"SCORE_BestBad\":0,\"PRESENT_SkinPlayer\":\"Cat0\","
            + "\"PRESENT_SkinBackgound\":\"DefaultBackGround\",\"PRESENT_SkinStair\":\"SquareStair\","
            + "\"PRESENT_SkinStairParticle\":\"SquareParticle\",\"SHOP_PlayerSkinList\":[\"Cat0\"],"
            + "\"SHOP_BackgoundSkinList\":[\"DefaultBackGround\"],\"SHOP_StairSkinList\":[\"SquareStair\"],"
            + "\"SHOP_StairParticleSkinList\":[\"SquareParticle\"]}",
            json);
    }

    [Fact]
    public void The_other_records_keep_their_member_order_and_hangul_stays_text()
    {
        Assert.Equal("{\"PlayerName\":\"고양이\",\"Score\":12,\"Zestrel\":3}", DocumentJson.Write(new RankData { PlayerName = "고양이", Score = 12, Zestrel = 3 }));
        Assert.Equal("{\"NickName\":\"Mia\"}", DocumentJson.Write(new NickNameData { NickName = "Mia" }));
        Assert.Equal("{\"Tag\":\"PlayerSkin\",\"ShopSkinName\":[\"Cat0\",\"Cat1\"],\"ShopSkinPrice\":[100,100]}", DocumentJson.Write(SkinCatalogue.Categories[0]));
    }

    [Fact]
    public void A_profile_is_read_by_member_name_in_any_order_and_missing_members_keep_their_defaults()
    {
        // The members come out of document order and one is unknown, which must be ignored and not
        // fail the read.
        var p = DocumentJson.Read<PlayerInfomation>("{\"SCORE_BestScore\":41,\"PlayerUID\":\"u\",\"SHOP_StairSkinList\":[\"Stair3\",\"SquareStair\"],\"Unknown\":true}")!;
        Assert.Equal("u", p.PlayerUID);
        Assert.Equal(41, p.SCORE_BestScore);
        Assert.Equal("", p.PlayerName);
        Assert.Equal(["Stair3", "SquareStair"], p.SHOP_StairSkinList);
        // A missing list reads as empty, not as the ["Cat0"] that CreateNew gives: reading does
        // not fill in a new player's items.
        Assert.Empty(p.SHOP_PlayerSkinList);
    }

    [Fact]
    public void A_record_sent_is_its_text_at_that_moment()
    {
        var p = PlayerInfomation.CreateNew("u");
        // The text is fixed when Write returns, so changing the record afterwards, here to 50
        // coins, cannot alter what is already on its way.
        var first = DocumentJson.Write(p);
        p.PlayerCoin = 50;
        Assert.Contains("\"PlayerCoin\":0", first, StringComparison.Ordinal);
        Assert.Contains("\"PlayerCoin\":50", DocumentJson.Write(p), StringComparison.Ordinal);
    }

    [Fact]
    public void The_catalogue_has_its_four_categories_in_upload_order()
    {
        var c = SkinCatalogue.Categories;
        Assert.Equal(["PlayerSkin", "BackgoundSkin", "StairSkin", "StairParticleSkin"], c.Select(x => x.Tag));
        Assert.Equal([2, 15, 26, 2], c.Select(x => x.ShopSkinName.Length));
        Assert.Equal([2, 15, 26, 3], c.Select(x => x.ShopSkinPrice.Length));
        // A name's number is not its position: the 15 backgrounds end with BackGround11 and the 26
        // stairs with Stair24.
        Assert.Equal("BackGround11", c[1].ShopSkinName[^1]);
        Assert.Equal("Stair24", c[2].ShopSkinName[^1]);
        Assert.All(c.SelectMany(x => x.ShopSkinPrice), price => Assert.Equal(100, price));
    }

    /// <summary>
    /// Keys are percent-encoded as UTF-8, so 고 becomes %EA%B3%A0, a space becomes %20, and ? cannot
    /// start a query. A null key addresses the collection itself.
    /// </summary>
    [Theory]
    [InlineData("PlayerData", "abcDEF123", "https://db.example/PlayerData/abcDEF123.json")]
    [InlineData("NickName", "고양이", "https://db.example/NickName/%EA%B3%A0%EC%96%91%EC%9D%B4.json")]
    [InlineData("NickName", "a b?c&d%", "https://db.example/NickName/a%20b%3Fc%26d%25.json")]
    [InlineData("Ranking", null, "https://db.example/Ranking.json")]
    public void Document_urls_put_each_data_segment_in_as_one_encoded_segment(string collection, string? key, string expected) =>
        Assert.Equal(expected, DocumentUrl.For("https://db.example/", collection, key));

    /// <summary>
    /// These are refused outright, not encoded: "a/b" does not become a%2Fb. An empty key is
    /// refused too, unlike the null that stands for the whole collection.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("$x")]
    [InlineData("#")]
    [InlineData("[0]")]
    [InlineData("")]
    [InlineData("tab\there")]
    public void Keys_that_could_address_another_document_are_refused(string key) =>
        Assert.Throws<ArgumentException>(() => DocumentUrl.For("https://db.example/", "NickName", key));

    [Fact]
    public void Keys_over_768_bytes_are_refused()
    {
        Assert.True(DatabaseKey.IsValid(new string('a', 768)));
        Assert.False(DatabaseKey.IsValid(new string('a', 769)));
        // The limit counts UTF-8 bytes, not characters: 가 takes 3 bytes, so 257 of them make 771,
        // over the 768 allowed.
        Assert.False(DatabaseKey.IsValid(new string('가', 257)));
    }
}
