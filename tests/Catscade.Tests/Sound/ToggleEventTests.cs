/*
 * Boots the game headless to check the option window's sound switches: picture, flag and stored
 * setting must agree. The stored number runs opposite to the flag: 0 goes with on and sprite 0, 1
 * with off and sprite 1. One test reads a first start, and the other clicks a switch and starts a
 * second game on the same data directory to see the choice kept.
 */
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Scenes;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.Sound;

public sealed class ToggleEventTests
{
    [Fact]
    public void On_first_run_every_switch_shows_on_and_stores_zero()
    {
        using var game = new GameHarness().Boot();
        game.Driver.Press(Key.Escape).Frames(1);
        foreach (var toggle in game.Hub.p_ToggleEvents)
        {
            Assert.True(toggle.m_IsOn);
            Assert.Same(toggle.p_Sprites[0], toggle.p_Image!.Sprite);
            Assert.Equal(0, game.Runtime.Settings.GetInt(ToggleEvent.SettingKey(toggle.SoundState)));
        }
    }

    [Theory]
    [InlineData(HubBuilder.BgmSwitch, "BGM_SOUND")]
    [InlineData(HubBuilder.UiSoundSwitch, "UI_SOUND")]
    [InlineData(HubBuilder.EffectSoundSwitch, "EFFECT_SOUND")]
    public void A_click_flips_the_picture_and_stores_the_value_which_the_next_start_shows(string control, string key)
    {
        using var dataFolder = new TempFolder("catscade-sound-");
        var dataDir = dataFolder.Path;
        // The block disposes the first game before the second boots on the same directory, so the
        // second start can know of the click only through what was stored there.
        using (var game = new GameHarness(dataDirectory: dataDir).Boot())
        {
            game.Driver.Press(Key.Escape).Frames(1).Click(control);
            var toggle = Toggle(game, control);
            Assert.False(toggle.m_IsOn);
            Assert.Same(toggle.p_Sprites[1], toggle.p_Image!.Sprite);
            Assert.Equal(1, game.Runtime.Settings.GetInt(key));
        }

        using var next = new GameHarness(dataDirectory: dataDir).Boot();
        next.Driver.Press(Key.Escape).Frames(1);
        var again = Toggle(next, control);
        Assert.False(again.m_IsOn);
        Assert.Same(again.p_Sprites[1], again.p_Image!.Sprite);

        // Clicking again from the restored off state proves the switch goes both ways: 1 returns
        // to 0.
        next.Driver.Click(control);
        Assert.True(again.m_IsOn);
        Assert.Equal(0, next.Runtime.Settings.GetInt(key));
    }

    private static ToggleEvent Toggle(GameHarness game, string control) =>
        game.Runtime.Find(control)!.GetComponent<ToggleEvent>()!;
}
