/*
 * Drives the shop in the real lobby over the seeded catalogue and checks the screen, the local
 * profile and the document on the server side by side. Selecting an owned skin changes the local
 * profile at once, while the server learns of it when the shop closes. Selecting a locked skin
 * that the coins cover opens a purchase window, and buying there uploads the profile straight
 * away. Tests therefore wait for the message to go, or for the panel to hide, before they read the
 * stored profile. Seeded skins cost 100 coins, which is why starting sums such as 99, 100 and 250
 * are used.
 */
using System.Text.Json.Nodes;
using Catscade.Engine.Input;
using Catscade.Engine.UI;
using Catscade.Online;
using Catscade.Scenes;
using Catscade.Scenes.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Shop;

/// <summary>The shop over the seeded catalogue: what a first opening shows, selecting, buying and its server write.</summary>
public sealed class ShopPurchaseTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Pairs a category's state with its keys in catalogue order. Enum.Parse throws on a tag that
    /// is not a SkinState name, so such a seeded tag would fail the whole class.
    /// </summary>
    private static readonly (SkinState State, string[] Keys)[] Seeded = [.. SkinCatalogue.Categories.Select(c => (Enum.Parse<SkinState>(c.Tag!), c.ShopSkinName))];

    /// <summary>The profile as the server holds it.</summary>
    private JsonNode StoredProfile(ShopStage stage) => JsonNode.Parse(server.GetAsOperator("PlayerData/" + stage.Profile.PlayerUID))!;

    [Fact]
    public void The_first_opening_shows_every_catalogue_skin_in_order_and_selects_the_present_skins_silently()
    {
        using var stage = ShopStage.Start(server).Open();

        Assert.True(stage.Shop.isSetUp);
        Assert.False(stage.Particle.ActiveSelf);
        Assert.False(stage.Hub.p_SystemMessage!.IsShowing);
        // Setting up the present skins turns their toggles on in code, and that must not sound
        // like a player's click.
        Assert.Equal(0, stage.ClicksInShop);
        foreach (var (state, keys) in Seeded)
        {
            var grid = stage.Shop.p_Roots[(int)state];
            Assert.Equal(keys, grid.Children.Select(c => c.Name));
            foreach (var key in keys)
            {
                var entry = stage.Entry(state, key);
                // A new profile owns just its present skin in a category, so this one flag
                // predicts the unlock state, the lock picture, the price tag and the toggle. The
                // id "x" has no bearing on the skins.
                var owned = key == PlayerInfomation.CreateNew("x").GetPresentSkin(state);
                Assert.Equal($"ShopImage/{SkinCatalogue.TagOf(state)}/{key}", entry.p_ShwoingImage!.Sprite?.Name);
                // Particle pictures are the only ones drawn with their outline enabled.
                Assert.Equal(state == SkinState.StairParticleSkin, entry.p_ShwoingImage.GetComponent<Outline>()!.Enabled);
                Assert.Equal("100", entry.p_PriceText!.Value);
                Assert.Equal(owned, entry.isUnlock);
                Assert.Equal(!owned, entry.p_LockImage!.GameObject.ActiveSelf);
                // An owned skin hides the object around the price text, so the parent is checked
                // here. After a purchase it is the text object itself that is hidden.
                Assert.Equal(!owned, entry.p_PriceText.GameObject.Parent!.ActiveSelf);
                Assert.Equal(owned, entry.m_Toggle!.IsOn);
            }
        }

        Assert.Equal(45, Seeded.Sum(c => c.Keys.Length));
        Assert.Equal(["Cat0", "DefaultBackGround", "SquareStair", "SquareParticle"], Enum.GetValues<SkinState>().Select(s => stage.Profile.GetPresentSkin(s)));
    }

    [Fact]
    public void Tabs_are_laid_out_across_the_panel_and_each_shows_only_its_own_grid()
    {
        using var stage = ShopStage.Start(server).Open();
        stage.Game.Driver.Frames(1);
        var widths = Enum.GetValues<SkinState>().Select(s => stage.Game.Runtime.Find(ShopPanelBuilder.TabName(s))!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        // Four tabs share the panel's width less 50 in equal quarters, compared to three decimals.
        Assert.All(widths, r => Assert.Equal((ShopPanelBuilder.TabsWidth - 50f) * 0.25f, r.Width, 3));
        // Pairs a tab with its right-hand neighbour: its right edge may touch the next tab's left
        // edge but not pass it.
        Assert.True(widths.Zip(widths.Skip(1)).All(p => p.First.XMax <= p.Second.X));

        stage.Game.Driver.Click(ShopPanelBuilder.TabName(SkinState.StairSkin));

        Assert.True(stage.Game.Shown(ShopPanelBuilder.ContentName(SkinState.StairSkin)));
        Assert.False(stage.Game.Shown(ShopPanelBuilder.ContentName(SkinState.PlayerSkin)));
        Assert.Contains("ChangeState/PlayerSkin/False", stage.Log.Lines);
        Assert.Contains("ChangeState/StairSkin/True", stage.Log.Lines);
        Assert.Equal(1, stage.ClicksInShop);
    }

    [Fact]
    public void Before_the_shop_is_built_a_selection_does_nothing()
    {
        using var stage = ShopStage.Start(server, coins: 500);
        // Init without a callback loads the catalogue and fills DicSkins, but the shop is not
        // marked as set up. This gives the state in which entries exist and the shop is not ready.
        stage.Shop.Init(null);
        stage.Game.Until(() => stage.Shop.DicSkins.Count == 4 && !stage.Hub.p_SystemMessage!.IsShowing, "the catalogue");

        // The 500 coins would cover Cat1, so a window that stays shut cannot be put down to a lack
        // of money.
        stage.Entry(SkinState.PlayerSkin, "Cat1").SetOnOffPresentSkin(true);
        stage.Game.Driver.Frames(2);

        Assert.False(stage.Shop.isSetUp);
        Assert.Equal(0, stage.ClicksInShop);
        Assert.False(stage.Game.Runtime.Find(ShopPanelBuilder.WindowName, includeHidden: true)!.ActiveSelf);
        Assert.Equal("Cat0", stage.Profile.PRESENT_SkinPlayer);
        Assert.Equal(500, stage.Profile.PlayerCoin);
    }

    [Fact]
    public void An_owned_skin_selected_is_present_at_once_and_reaches_the_server_when_the_shop_closes()
    {
        using var stage = ShopStage.Start(server);
        // NightTime is added to the owned list and uploaded before the opening, so the shop finds
        // it unlocked and selecting it needs no purchase.
        stage.Profile.SHOP_BackgoundSkinList.Add("NightTime");
        stage.Upload();
        stage.Open().Select(SkinState.BackgoundSkin, "NightTime");

        Assert.Equal("NightTime", stage.Profile.PRESENT_SkinBackgound);
        Assert.False(stage.Selected(SkinState.BackgoundSkin, "DefaultBackGround"));
        // One click sound is for the tab, which Select has to show first, and one is for the tile.
        Assert.Equal(2, stage.ClicksInShop);
        Assert.Contains("NightTime", stage.Log.Lines);
        // The server still holds the old skin here, which proves that selecting alone sends
        // nothing.
        Assert.Equal("DefaultBackGround", (string?)StoredProfile(stage)["PRESENT_SkinBackgound"]);

        stage.Game.Driver.Click(ShopPanelBuilder.CloseButtonName);
        // The panel hides once the closing upload has gone through, so waiting for it makes the
        // read of the stored profile below reliable.
        stage.Game.Until(() => !stage.Game.Shown(ShopPanelBuilder.PanelName), "the shop to close");

        Assert.True(stage.Particle.ActiveSelf);
        Assert.Contains("OepnInvenShop", stage.Log.Lines);
        Assert.Equal("NightTime", (string?)StoredProfile(stage)["PRESENT_SkinBackgound"]);
    }

    [Fact]
    public void Buying_with_exactly_the_price_shows_the_sum_takes_the_coins_and_makes_the_skin_present()
    {
        // Having exactly the price is the boundary case: 100 - 100 leaves 0, and the purchase must
        // still be allowed.
        using var stage = ShopStage.Start(server, coins: 100).Open();
        stage.Select(SkinState.PlayerSkin, "Cat1");

        Assert.True(stage.Game.Shown(ShopPanelBuilder.WindowName));
        Assert.Equal("Cat1\n100 - 100 : 0", stage.Text("ShopWindowExplain"));
        Assert.Contains("p_ShopSystemMessageWindowMovement Onepn/Cat1/ShopImage/PlayerSkin/Cat1", stage.Log.Lines);
        // The toggle is already on while the window is still asking, before anything has been
        // paid.
        Assert.True(stage.Selected(SkinState.PlayerSkin, "Cat1"));

        stage.Game.Driver.Click(ShopPanelBuilder.BuyButtonName);
        var cat1 = stage.Entry(SkinState.PlayerSkin, "Cat1");
        Assert.False(stage.Game.Shown(ShopPanelBuilder.WindowName));
        // The lock, the price and the coins change right after the click, without waiting for the
        // server; isUnlock is checked further down, once the write is done.
        Assert.False(cat1.p_LockImage!.GameObject.ActiveSelf);
        Assert.False(cat1.p_PriceText!.GameObject.ActiveSelf);
        Assert.Equal(0, stage.Profile.PlayerCoin);
        Assert.Contains("PlayerSkin/Cat1", stage.Log.Lines);
        // Buying removes the window's own back event and leaves the one that closes the shop.
        Assert.Single(stage.Hub.m_BackEvents);

        stage.WaitForMessageGone();
        Assert.True(cat1.isUnlock);
        Assert.Equal("0", stage.Text(LobbyScene.CoinText));
        Assert.Equal("0", stage.Text("ShopCoinText"));
        Assert.True(stage.Selected(SkinState.PlayerSkin, "Cat1"));
        Assert.False(stage.Selected(SkinState.PlayerSkin, "Cat0"));
        Assert.Equal("Cat1", stage.Profile.PRESENT_SkinPlayer);
        var stored = StoredProfile(stage);
        Assert.Equal(0, (int)stored["PlayerCoin"]!);
        Assert.Equal(["Cat0", "Cat1"], stored["SHOP_PlayerSkinList"]!.AsArray().Select(n => (string?)n));

        // The upload carried the profile as it was when sent: the new present skin goes when the shop closes.
        Assert.Equal("Cat0", (string?)stored["PRESENT_SkinPlayer"]);
        stage.Game.Driver.Click(ShopPanelBuilder.CloseButtonName);
        stage.Game.Until(() => !stage.Game.Shown(ShopPanelBuilder.PanelName), "the shop to close");
        Assert.Equal("Cat1", (string?)StoredProfile(stage)["PRESENT_SkinPlayer"]);

        // Cat0 is owned, so it becomes present without a window. The stored list must keep Cat1:
        // switching away from a bought skin does not lose it.
        stage.Open().Select(SkinState.PlayerSkin, "Cat0");
        stage.Game.Driver.Click(ShopPanelBuilder.CloseButtonName);
        stage.Game.Until(() => !stage.Game.Shown(ShopPanelBuilder.PanelName), "the shop to close");
        stored = StoredProfile(stage);
        Assert.Equal("Cat0", (string?)stored["PRESENT_SkinPlayer"]);
        Assert.Equal(["Cat0", "Cat1"], stored["SHOP_PlayerSkinList"]!.AsArray().Select(n => (string?)n));
    }

    [Fact]
    public void One_coin_short_the_window_stays_shut_the_present_skin_is_selected_again_and_the_player_is_told()
    {
        // With 99 coins against a price of 100, this is the nearest sum that must be refused.
        using var stage = ShopStage.Start(server, coins: 99).Open();
        stage.Select(SkinState.PlayerSkin, "Cat1");
        var price = stage.Entry(SkinState.PlayerSkin, "Cat1").m_Price;

        Assert.False(stage.Game.Shown(ShopPanelBuilder.WindowName));
        Assert.Contains("돈없음 : 99", stage.Log.Lines);
        // The refused tile was clicked on, so the shop has to turn Cat0's toggle back on to match
        // the unchanged present skin.
        Assert.True(stage.Selected(SkinState.PlayerSkin, "Cat0"));
        Assert.False(stage.Selected(SkinState.PlayerSkin, "Cat1"));
        Assert.Equal(99, stage.Profile.PlayerCoin);
        Assert.Equal(["Cat0"], stage.Profile.SHOP_PlayerSkinList);
        Assert.True(stage.Game.Shown(HubBuilder.MessageWithButton));
        Assert.Equal(("Not Enough Coins", $"This skin costs {price} coins; you have 99."), (stage.Text(HubBuilder.MessageWithButtonText), stage.Text(HubBuilder.MessageReasonText)));
        stage.Game.Driver.Click(HubBuilder.MessageOkButton);
        // OK dismisses the message only; the shop stays open behind it.
        Assert.True(stage.Game.Shown(ShopPanelBuilder.PanelName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_window_without_buying_keeps_the_coins_and_the_present_skin(bool backKey)
    {
        using var stage = ShopStage.Start(server, coins: 300).Open();
        stage.Select(SkinState.StairSkin, "Stair24");
        Assert.Equal("Stair24\n300 - 100 : 200", stage.Text("ShopWindowExplain"));
        // One back event belongs to the shop and one to the window on top of it. Escape and the
        // close button must both use up just the window's, which leaves one.
        Assert.Equal(2, stage.Hub.m_BackEvents.Count);

        if (backKey)
        {
            stage.Game.Driver.Press(Key.Escape);
        }
        else
        {
            stage.Game.Driver.Click(ShopPanelBuilder.WindowCloseButtonName);
        }

        Assert.False(stage.Game.Shown(ShopPanelBuilder.WindowName));
        Assert.True(stage.Game.Shown(ShopPanelBuilder.PanelName));
        Assert.Single(stage.Hub.m_BackEvents);
        Assert.Equal(2, stage.Log.Lines.Count(l => l == "SetShopSystemMessageWindowMovement"));
        // After cancelling, the tile stays highlighted although the skin is still locked and
        // SquareStair is still present. The toggle is therefore no proof of ownership or of the
        // present skin.
        Assert.True(stage.Selected(SkinState.StairSkin, "Stair24"));
        Assert.Equal("SquareStair", stage.Profile.PRESENT_SkinStair);
        Assert.Equal(300, stage.Profile.PlayerCoin);
        Assert.True(stage.Entry(SkinState.StairSkin, "Stair24").p_LockImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_a_failed_write_buying_the_same_skin_again_sends_the_profile_without_taking_the_coins_twice()
    {
        using var stage = ShopStage.Start(server, coins: 250).Open();
        var url = stage.Hub.p_FireBaseURL;
        // The address is changed after the shop has opened, so the catalogue is already loaded and
        // the purchase upload is what fails.
        stage.Hub.p_FireBaseURL = "http://127.0.0.1:9/";
        stage.Select(SkinState.StairParticleSkin, "Particle0");
        stage.Game.Driver.Click(ShopPanelBuilder.BuyButtonName);
        stage.Game.Until(() => stage.Game.Shown(HubBuilder.MessageWithButton), "the failed write");

        var particle = stage.Entry(SkinState.StairParticleSkin, "Particle0");
        Assert.Equal("업데이트 실패", stage.Text(HubBuilder.MessageWithButtonText));
        // The coins and the owned list change before the upload and are not rolled back: 250 - 100
        // leaves 150 and Particle0 is listed. isUnlock stays false, and this marks the purchase as
        // not yet confirmed by the server.
        Assert.Equal(150, stage.Profile.PlayerCoin);
        Assert.Contains("Particle0", stage.Profile.SHOP_StairParticleSkinList);
        Assert.False(particle.isUnlock);
        Assert.False(particle.p_LockImage!.GameObject.ActiveSelf);
        Assert.Equal("SquareParticle", stage.Profile.PRESENT_SkinStairParticle);

        stage.Hub.p_FireBaseURL = url;
        stage.Game.Driver.Click(HubBuilder.MessageOkButton);
        // Moving to SquareParticle first lets the second click turn Particle0 on afresh. As the
        // profile already lists it, the shop skips the window and sends the profile again instead
        // of charging, so the sum stays 150.
        stage.Select(SkinState.StairParticleSkin, "SquareParticle").Select(SkinState.StairParticleSkin, "Particle0");

        Assert.False(stage.Game.Shown(ShopPanelBuilder.WindowName));
        Assert.Equal(150, stage.Profile.PlayerCoin);
        stage.WaitForMessageGone();
        Assert.True(particle.isUnlock);
        Assert.Equal("Particle0", stage.Profile.PRESENT_SkinStairParticle);
        Assert.Equal("150", stage.Text(LobbyScene.CoinText));
        var stored = StoredProfile(stage);
        Assert.Equal(150, (int)stored["PlayerCoin"]!);
        // Particle0 appears once, so the repeated attempt did not add it to the list a second
        // time.
        Assert.Equal(["SquareParticle", "Particle0"], stored["SHOP_StairParticleSkinList"]!.AsArray().Select(n => (string?)n));
    }
}
