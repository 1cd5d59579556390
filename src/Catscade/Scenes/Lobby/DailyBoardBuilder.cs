/*
 * Lays out the daily board's card and hands its labels, the REST client and the clock to the
 * DailyBoard component on it. The texts of the rows and of the player's place start empty for that
 * component to fill, and the toggle button calls back into it.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Online;

namespace Catscade.Scenes.Lobby;

/// <summary>The daily board's card in the lobby, beside the two boards' card: a title, ten rows, the player's place and the day's toggle.</summary>
internal static class DailyBoardBuilder
{
    public const string Card = "DailyBoard";
    public const string DayToggleButton = "DailyDayToggle";
    public const string MineLabel = "DailyMine";

    public static DailyBoard Build(Ui ui, GameObject canvas, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var card = ui.Panel(canvas, Card, new Vector2(280, 250), new Vector2(440, 620), RankingBoardBuilder.CardColor);
        var board = card.AddComponent<DailyBoard>();
        board.Rest = services.Rest;
        board.Clock = services.Clock;
        board.p_Title = ui.Label(card, "DailyTitle", "Daily", new Vector2(0, 265), new Vector2(420, 60), 38, Palette.GingerDark);
        // Rows step down by 40 from 205. With ten rows the last is centred at -155, just clear of
        // the player's place at -210.
        for (var i = 0; i < DailyBoard.Shown; i++)
        {
            var row = ui.Label(card, "DailyRow" + i, "", new Vector2(0, 205 - (i * 40)), new Vector2(400, 40), 28, Palette.Ink, TextAnchor.MiddleLeft);
            row.Overflow = TextOverflow.Ellipsis;
            board.p_Rows.Add(row);
        }

        board.p_Mine = ui.Label(card, MineLabel, "", new Vector2(0, -210), new Vector2(420, 50), 28, Palette.Dusk);
        // The hub is looked up at each click, so without one the day still changes, only silently.
        var toggle = ui.Button(card, DayToggleButton, "Yesterday", new Vector2(0, -265), new Vector2(300, 70), Palette.ButtonAlt, () =>
        {
            ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
            board.ToggleDay();
        }, 36);
        // The board gets the button's own text so that it can change the caption.
        board.p_DayToggleText = toggle.GameObject.GetComponentInChildren<Text>();
        return board;
    }
}
