/*
 * Builds the leaderboard's interface in two calls that share one RankingManager. BuildBoard makes
 * the board, hidden, with its heading, scrolling grid, row template and two buttons, and returns
 * the manager sitting on it. BuildSummary then takes that manager, so it has to run second; it
 * lays out the lobby card, hands the manager its four summary rows and wires the two buttons that
 * show the board. From there on the manager works through the references stored in its fields.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Art.Lobby;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Lobby;

namespace Catscade.Scenes.Lobby;

/// <summary>The leaderboard: the summary card in the lobby and the scrolling board with its row template.</summary>
internal static class RankingBoardBuilder
{
    // The names of the controls, by which scripts and tests reach them.
    public const string ScoreBoardButton = "ScoreBoardButton";
    public const string ZestrelBoardButton = "ZestrelBoardButton";
    public const string RankingIconRoot = "RankingIconRoot";
    public const string RankMoreButton = "RankMoreButton";
    public const string RankCloseButton = "RankCloseButton";

    /// <summary>
    /// Sets both the grid's cell height and the template's own height, so the two stay equal.
    /// </summary>
    public const float RowHeight = 96f;

    /// <summary>The lobby's cards are opaque: the background's drifting particles pass behind them, not through.</summary>
    public static readonly Color CardColor = new(1f, 0.96f, 0.88f, 1f);

    /// <summary>
    /// The manager is a component of the board object itself, so ranking.GameObject stands for the
    /// whole board when BuildSummary's buttons show it.
    /// </summary>
    public static RankingManager BuildBoard(Ui ui, GameObject canvas, LobbyManager lobby)
    {
        var board = ui.Fill(canvas, "RankingBoard");
        ui.Shade(board, "RankingShade");
        var ranking = board.AddComponent<RankingManager>();
        ranking.p_LobbyManager = lobby;
        var panel = ui.Panel(board, "RankingPanel", new Vector2(0, -60), new Vector2(960, 1460));
        ranking.p_RankingBoardTitle = ui.Label(panel, "RankingBoardTitle", "SCORE", new Vector2(0, 630), new Vector2(800, 110), 76);
        Header(ui, panel, new Vector2(0, 545));

        var view = ui.Node(panel, "RankingScroll", new Vector2(0, -20), new Vector2(880, 1020));
        // The rows' plates are not raycast targets, so this faint backdrop is what receives the
        // pointer over the list.
        ui.Image(view, null, new Color(0f, 0f, 0f, 0.05f), raycast: true);
        var scroll = view.AddComponent<ScrollRect>();
        var content = ui.Runtime.CreateObject(RankingIconRoot, view);
        var rect = content.AddComponent<RectTransform>();
        // Anchored to the view's top edge across its full width, with the pivot at the top: the
        // content is as wide as the view and grows downwards as rows are added.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.ColumnCount = 1;
        // A little narrower than the view, so the rows' rounded ends are not cut by its clip.
        grid.CellSize = new Vector2(860, RowHeight);
        // Half of what the cell leaves free, (880 - 860) / 2 = 10, which centres the rows under
        // the header.
        grid.PaddingLeft = 10;
        grid.PaddingTop = 6;
        grid.Spacing = new Vector2(0, 6);
        // The height follows the row count. Ten rows take 6 + 10 * 96 + 9 * 6 = 1020, just the
        // view's height; an eleventh gives the list something to scroll.
        grid.FitHeight = true;
        scroll.Content = rect;
        ranking.p_RankingIconRoot = content;
        ranking.p_Prefab = RowTemplate(ui);

        // Read once while building and captured by both handlers below; if there is no instance at
        // that moment, these buttons work without a sound.
        var hub = ProjectManager.Instance;
        ui.Button(panel, RankMoreButton, "More", new Vector2(-220, -615), new Vector2(380, 120), Palette.ButtonAlt, () =>
        {
            hub?.PlayerSound(InterfaceSounds.Click);
            ranking.ShowMoreRank();
        });
        var close = ui.Button(panel, RankCloseButton, "Close", new Vector2(220, -615), new Vector2(380, 120), Palette.Button, () =>
        {
            hub?.PlayerSound(InterfaceSounds.Click);
            ranking.CloseRankBoard();
            lobby.ClosePopEvent();
        });
        // Close fills both button places of the form, because the board has nothing to confirm;
        // the shop's purchase window passes Buy first and Close second.
        ui.Form(board, close, close);
        board.SetActive(false);
        return ranking;
    }

    /// <summary>The lobby's card: for each board its button, its first entry and the player's own.</summary>
    public static void BuildSummary(Ui ui, GameObject canvas, RankingManager ranking, LobbyManager lobby)
    {
        // Two columns 440 wide at x = -245 and 245 cover -465 to -25 and 25 to 465, which leaves
        // 25 at the card's edges and 50 between them.
        var card = ui.Panel(canvas, "RankSummary", new Vector2(0, -250), new Vector2(980, 420), CardColor);
        (string Name, string Caption, float X, int Index)[] boards = [(ScoreBoardButton, "SCORE", -245, 0), (ZestrelBoardButton, "ZESTREL", 245, 1)];
        // The loop variables are new in every pass, so each button's handler keeps its own index:
        // 0 for the score board, 1 for the Zestrel board.
        foreach (var (name, caption, x, index) in boards)
        {
            var button = ui.Button(card, name, "", new Vector2(x, 130), new Vector2(440, 110), index == 0 ? Palette.Button : Palette.ButtonAlt, () =>
            {
                ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
                // The board was built inactive, so it is switched on before it is told which list
                // to show.
                ranking.GameObject.SetActive(true);
                lobby.p_MainParticleRoot?.SetActive(false);
                ranking.SetRankingBoard(index);
            });
            var icon = ui.Node(button.GameObject, name + "Icon", new Vector2(-160, 0), new Vector2(80, 80));
            ui.Image(icon, ui.Runtime.Resources.Load<Sprite>(LobbyArt.Trophy), Color.White).PreserveAspect = true;
            ui.Label(button.GameObject, name + "Caption", caption, new Vector2(30, 0), new Vector2(300, 100), 52, Color.White);
        }

        // The manager keeps these rows and fills them later; until then they show "-" for the
        // position and no name or score.
        ranking.p_TopOneScoreRankIcon = SummaryRow(ui, card, "TopScoreIcon", new Vector2(-245, 10));
        ranking.p_MyScoreRankIcon = SummaryRow(ui, card, "MyScoreIcon", new Vector2(-245, -110));
        ranking.p_TopOneZestrelRankIcon = SummaryRow(ui, card, "TopZestrelIcon", new Vector2(245, 10));
        ranking.p_MyZestrelRankIcon = SummaryRow(ui, card, "MyZestrelIcon", new Vector2(245, -110));
    }

    private static RankIcon SummaryRow(Ui ui, GameObject parent, string name, Vector2 position)
    {
        var row = ui.Node(parent, name, position, new Vector2(440, 100));
        ui.Image(row, ui.Runtime.Resources.Load<Sprite>(LobbyArt.RowPlate), Color.White);
        var icon = row.AddComponent<RankIcon>();
        icon.p_Index = ui.Label(row, name + "Index", "-", new Vector2(-175, 0), new Vector2(80, 90), 44, Palette.GingerDark);
        // The plate's ends are round: the score keeps clear of the right one, the name stops before the score.
        icon.p_Name = ui.Label(row, name + "Name", "", new Vector2(-45, 0), new Vector2(170, 90), 40, Palette.Ink, TextAnchor.MiddleLeft);
        // A long nickname is shortened with dots instead of running into the score beside it.
        icon.p_Name.Overflow = TextOverflow.Ellipsis;
        // Covers x from 40 to 170 in a row that ends at 220. The free 50 is half the row's height
        // of 100, the size of the round end; the name covers -130 to 40, so the two meet without
        // overlapping.
        icon.p_Score = ui.Label(row, name + "Score", "", new Vector2(105, 0), new Vector2(130, 90), 44, Palette.Dusk, TextAnchor.MiddleRight);
        return icon;
    }

    /// <summary>
    /// The x offsets, widths and alignments repeat those of RowTemplate, so that the headings stand
    /// over their columns; change both together.
    /// </summary>
    private static void Header(Ui ui, GameObject panel, Vector2 at)
    {
        ui.Label(panel, "RankHeaderIndex", "#", at + new Vector2(-370, 0), new Vector2(100, 60), 40, Palette.Dusk);
        ui.Label(panel, "RankHeaderName", "Player", at + new Vector2(-110, 0), new Vector2(400, 60), 40, Palette.Dusk, TextAnchor.MiddleLeft);
        ui.Label(panel, "RankHeaderScore", "Best", at + new Vector2(270, 0), new Vector2(200, 60), 40, Palette.Dusk, TextAnchor.MiddleRight);
    }

    /// <summary>The board row's template: a plate with position, nickname and value.</summary>
    private static GameObject RowTemplate(Ui ui)
    {
        var runtime = ui.Runtime;
        var row = runtime.CreateTemplate("RankRow");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(860, RowHeight);
        var plate = row.AddComponent<Image>();
        plate.Sprite = runtime.Resources.Load<Sprite>(LobbyArt.RowPlate);
        plate.Type = ImageType.Sliced;
        // Lets the pointer through to the scroll view's backdrop.
        plate.RaycastTarget = false;
        var icon = row.AddComponent<RankIcon>();
        // The row reaches 430 to either side of its centre. The index covers -420 to -320, the
        // name -310 to 90 and the score 170 to 370, which leaves 60 at the right, more than the 48
        // of the round end.
        icon.p_Index = TemplateText(runtime, row, "RankRowIndex", new Vector2(-370, 0), new Vector2(100, 80), Palette.GingerDark, TextAnchor.MiddleCenter);
        icon.p_Name = TemplateText(runtime, row, "RankRowName", new Vector2(-110, 0), new Vector2(400, 80), Palette.Ink, TextAnchor.MiddleLeft);
        icon.p_Name.Overflow = TextOverflow.Ellipsis;

        // Clear of the plate's round right end (half the row's height).
        icon.p_Score = TemplateText(runtime, row, "RankRowScore", new Vector2(270, 0), new Vector2(200, 80), Palette.Dusk, TextAnchor.MiddleRight);
        return row;
    }

    /// <summary>
    /// Makes a text as part of the template, with no content of its own; the RankIcon fields refer
    /// to it so that it can be filled for each row.
    /// </summary>
    private static Text TemplateText(GameRuntime runtime, GameObject parent, string name, Vector2 position, Vector2 size, Color color, TextAnchor alignment)
    {
        var obj = runtime.CreateTemplate(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var text = obj.AddComponent<Text>();
        text.FontSize = 46;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}
