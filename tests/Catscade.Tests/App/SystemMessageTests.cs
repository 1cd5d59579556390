/*
 * Drives the message overlay in a booted game and checks which of its panels are on screen and
 * what text they hold. The table-driven test replays short step strings and compares the state one
 * frame after the last step. The other tests cover when the callback runs, the layout for a single
 * message and the blocking of clicks. Each test boots its own harness.
 */
using Catscade.Hub;
using Catscade.Scenes;

namespace Catscade.Tests.App;

public sealed class SystemMessageTests
{
    /// <summary>
    /// The least obvious rule is in the third row: "off" after a button message hides the
    /// background but leaves the button panel and its text, while "ok" removes both.
    /// </summary>
    public static TheoryData<string[], bool, bool, bool, string> Sequences => new()
    {
        // steps, background shown, plain panel shown, button panel shown, visible text
        { ["normal:Loading..."], true, true, false, "Loading..." },
        { ["button:Connecting Server Failed"], true, false, true, "Connecting Server Failed" },
        { ["button:Failed", "off"], false, false, true, "Failed" },
        { ["button:Failed", "normal:Loading..."], true, true, false, "Loading..." },
        { ["normal:First", "normal:Second"], true, true, false, "Second" },
        { ["normal:Loading...", "off"], false, false, false, "" },
        { ["button:Failed", "ok"], false, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Show_operations_leave_the_overlay_in_the_expected_state(string[] steps, bool background, bool plain, bool withButton, string text)
    {
        using var game = new GameHarness().Boot();
        var message = game.Hub.p_SystemMessage!;
        foreach (var step in steps)
        {
            // Splits at the first colon only, so an argument may hold colons itself.
            // "button:Failed" gives ("button", "Failed"), and "off" gives ("off", "").
            var (verb, arg) = step.IndexOf(':') is var i and >= 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (verb)
            {
                case "normal":
                    message.SetMessageNormal(arg);
                    break;
                case "button":
                    message.SetMessageWithButton(E_MessageState.SINGLE, arg);
                    break;
                case "off":
                    message.OffMessageNormal();
                    break;
                case "ok":
                    game.Driver.Click(HubBuilder.MessageOkButton);
                    break;
            }
        }

        game.Driver.Frames(1);
        Assert.Equal(background, game.Shown(HubBuilder.MessageBackground));
        Assert.Equal(plain, game.Shown("MessagePlain"));
        Assert.Equal(withButton, game.Shown(HubBuilder.MessageWithButton));
        // Entry 0 holds the plain panel's text and entry 1 the button panel's. The expected flags
        // choose which is read, so a row that expects neither panel must expect empty text.
        var visible = plain ? message.p_Messages[0].Value : withButton ? message.p_Messages[1].Value : "";
        Assert.Equal(text, visible);
    }

    [Fact]
    public void The_callback_runs_before_returning_with_the_message_on_screen()
    {
        using var game = new GameHarness().Boot();
        var message = game.Hub.p_SystemMessage!;
        var sawIt = false;
        // No frame is advanced before the assertion, so a callback put off to a later frame would
        // leave sawIt false.
        message.SetMessageNormal("Connecting To Server", () => sawIt = game.Shown("MessagePlain") && message.p_Messages[0].Value == "Connecting To Server");
        Assert.True(sawIt);
    }

    [Fact]
    public void Only_the_single_layout_shows_for_a_single_message()
    {
        using var game = new GameHarness().Boot();
        game.Hub.p_SystemMessage!.SetMessageWithButton(E_MessageState.SINGLE, "x");
        Assert.True(game.Shown("SINGLE"));
        Assert.False(game.Shown("DOUBLE"));
    }

    [Fact]
    public void The_message_blocks_clicks_on_what_lies_beneath()
    {
        using var game = new GameHarness().Boot();
        game.Hub.p_SystemMessage!.SetMessageNormal("Loading...");
        // The login choice staying hidden is the sign that the click did not reach the start
        // button.
        game.Driver.Frames(1).Click(IntroScene.StartButton);
        Assert.False(game.Shown(HubBuilder.SelectLoginWay));
    }
}
