using System.Globalization;
using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Game.Pause;
using Catscade.Game.Score;
using Catscade.Game.Timer;
using Catscade.Hub;

namespace Catscade.Scenes;

/// <summary>
/// The run's screen: the timer curtain, the score, combo and floating labels, the prompt, the
/// how-to-play card, the pause control, the move buttons, the result and pause panel and the
/// opening fade. The card and the panel lie on top of everything else in the run's canvas, so
/// they catch every click meant for what is behind them, and hold the run's pause while shown.
/// Every control has a stable name for scripts and tests.
/// </summary>
public static class GameSceneInterface
{
    public const string LeftButton = "LeftButton";
    public const string RightButton = "RightButton";
    public const string RestartButton = "RestartButton";
    public const string ResumeButton = "ResumeButton";
    public const string LobbyButton = "LobbyButton";
    public const string GameOverPanel = "GameOverPanel";
    public const string HowToButton = "HowToButton";
    public const string PauseButton = "PauseButton";
    public const string InstructionPanel = "InstructionPanel";

    /// <summary>The curtain lies between the background and the world: it darkens the scenery, never the cat or the stairs.</summary>
    public const int CurtainOrder = -50;

    /// <summary>The top of the run's labels and controls, clear of the banner along the top edge.</summary>
    private const float TopRow = 715f;

    private static readonly Color Ghost = Palette.Dusk.WithAlpha(0.35f);

    public static void Build(Ui ui, MainSceneManager manager)
    {
        var timer = BuildCurtain(ui, manager);
        var canvas = ui.Canvas("GameCanvas", 10);
        var score = canvas.AddComponent<UIManager>();
        var pause = canvas.AddComponent<RunPause>();
        score.p_MainSceneManager = manager;
        score.p_Timer = timer.GameObject;
        manager.p_UIManager = score;
        manager.p_TimerManager = timer;
        manager.p_RunPause = pause;

        BuildScoreLabels(ui, canvas, score);
        BuildPrompts(ui, canvas, score, manager);
        manager.p_LeftButton = MoveButton(ui, canvas, LeftButton, "LEFT", -290f);
        manager.p_RightButton = MoveButton(ui, canvas, RightButton, "RIGHT", 290f);
        score.instructionPanel = Pausing(BuildInstructionCard(ui, canvas, score), pause);
        score.GameOverPanel = Pausing(BuildResultPanel(ui, canvas, manager), pause);
        score.fadeInPanel = BuildFade(ui);
    }

    /// <summary>An overlay that stops the run while it is shown; it starts hidden.</summary>
    private static GameObject Pausing(GameObject overlay, RunPause pause)
    {
        overlay.AddComponent<PauseWhileShown>().p_RunPause = pause;
        overlay.SetActive(false);
        return overlay;
    }

    private static TimerManager BuildCurtain(Ui ui, MainSceneManager manager)
    {
        var canvas = ui.Canvas("TimerCanvas", CurtainOrder);
        canvas.GetComponent<Canvas>()!.DrawBehindWorld = true;
        var holder = ui.Fill(canvas, "Timer");
        var timer = holder.AddComponent<TimerManager>();
        var rect = ui.Node(holder, "TimerRect", Vector2.Zero, GameRuntime.ScreenSize);

        // Pivot on the lower edge: the curtain starts just above the screen and covers it at the end.
        rect.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        rect.Transform.LocalPosition = new Vector3(0f, GameRuntime.ScreenSize.Y * 0.5f, 0f);
        ui.Image(rect, LoadSprite(ui.Runtime, "UI/Curtain"), Color.White);
        rect.AddComponent<BoxCollider2D>();
        rect.AddComponent<EnemyMovement>().p_MainSceneManager = manager;
        timer.P_TimerRect = rect;
        holder.SetActive(false);
        return timer;
    }

    /// <summary>
    /// Light letters with a dark edge on a smoky plate: they read over a bright sky, over a dark
    /// background and over the curtain alike.
    /// </summary>
    private static void BuildScoreLabels(Ui ui, GameObject canvas, UIManager score)
    {
        var board = Plate(ui, canvas, "ScorePlate", new Vector2(0, TopRow - 10), new Vector2(400, 170));
        score.currentScoreText = Edged(ui.Label(board, "ScoreText", "0", Vector2.Zero, new Vector2(400, 170), 140, Palette.Cream));

        // Empty until the first step, so it has no plate of its own; its edge is bolder instead.
        score.p_ComboText = Edged(ui.Label(canvas, "ComboText", "", new Vector2(0, TopRow - 215), new Vector2(800, 190), 70, Palette.Cream), 0.05f);

        var best = ProjectManager.Instance?.p_PlayerInfomation?.SCORE_BestScore ?? 0;
        var bestPlate = Plate(ui, canvas, "BestPlate", new Vector2(-400, TopRow - 5), new Vector2(220, 150));
        score.BestText = Edged(ui.Label(bestPlate, "BestText", "BEST", new Vector2(0, 35), new Vector2(220, 60), 44, Palette.Peach));
        score.BestScoreText = Edged(ui.Label(bestPlate, "BestScoreText", best.ToString(CultureInfo.InvariantCulture), new Vector2(0, -30), new Vector2(220, 80), 60, Palette.Cream));

        var plus = ui.Panel(canvas, "PlusScore", new Vector2(0, 300), new Vector2(520, 230), new Color(1f, 0.96f, 0.88f, 0.9f));
        plus.GetComponent<Image>()!.RaycastTarget = false;
        var movement = plus.AddComponent<PlusScoreUIMovement>();

        // The grade's own colour (white, green, blue or red) keeps a dark edge on the light card.
        movement.p_TextWords = Edged(ui.Label(plus, "PlusScoreWord", "", new Vector2(0, 50), new Vector2(500, 100), 76));
        movement.p_Score = ui.Label(plus, "PlusScoreValue", "", new Vector2(0, -50), new Vector2(500, 100), 84, Palette.Ink);
        plus.SetActive(false);
        score.p_PlusScoreUIMovement = movement;
    }

    /// <summary>A see-through dark plate behind labels; clicks pass through it.</summary>
    private static GameObject Plate(Ui ui, GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var plate = ui.Panel(parent, name, position, size, Palette.Night.WithAlpha(0.35f));
        plate.GetComponent<Image>()!.RaycastTarget = false;
        return plate;
    }

    /// <summary>A dark edge that grows with the letters: thin on small words, bolder on the score.</summary>
    private static Text Edged(Text label, float weight = 0.035f)
    {
        var outline = label.GameObject.AddComponent<Outline>();
        outline.EffectColor = Palette.Night;
        var edge = MathF.Max(2f, label.FontSize * weight);
        outline.EffectDistance = new Vector2(edge, edge);
        return label;
    }

    private static void BuildPrompts(Ui ui, GameObject canvas, UIManager score, MainSceneManager manager)
    {
        var prompt = Plate(ui, canvas, "TouchToStart", new Vector2(0, -430), new Vector2(1000, 170));
        Edged(ui.Label(prompt, "TouchToStartText", "Click LEFT or RIGHT, or press an arrow key, to start", Vector2.Zero, new Vector2(960, 160), 56, Palette.Cream));
        score.touchToStartObj = prompt;
        ui.Button(canvas, PauseButton, "II", new Vector2(300, TopRow), new Vector2(120, 120), Palette.ButtonAlt, () => Click(manager.PauseGame), 64);
        ui.Button(canvas, HowToButton, "?", new Vector2(440, TopRow), new Vector2(120, 120), Palette.ButtonAlt, () => Click(score.HowToButton), 76);
    }

    private static GameObject BuildInstructionCard(Ui ui, GameObject canvas, UIManager score)
    {
        var panel = ui.Fill(canvas, InstructionPanel);
        ui.Shade(panel, "InstructionShade");
        var box = ui.Panel(panel, "InstructionBox", Vector2.Zero, new Vector2(900, 1000));
        ui.Label(box, "InstructionTitle", "How to play", new Vector2(0, 380), new Vector2(800, 120), 80);
        ui.Label(
            box,
            "InstructionText",
            "Click LEFT or RIGHT (or press the arrow keys) to hop down to the next stair on that side.\n\nA hop toward empty air is a fall.\n\nStep fast: quick steps score combos and push the falling curtain back up.\n\nEsc pauses the run.",
            new Vector2(0, 20),
            new Vector2(780, 600),
            48);
        var close = ui.Button(box, "InstructionCloseButton", "Close", new Vector2(0, -380), new Vector2(480, 130), Palette.Button, () => Click(score.CloseButton));

        // A form of its own: Enter or Space closes the card, and no key reaches the run behind it.
        ui.Form(panel, close);
        return panel;
    }

    private static Button MoveButton(Ui ui, GameObject canvas, string name, string text, float x)
    {
        var button = ui.Button(canvas, name, text, new Vector2(x, -780), new Vector2(470, 290), Ghost, null, 72);
        button.GetComponent<Image>()!.Color = Ghost;
        return button;
    }

    private static GameObject BuildResultPanel(Ui ui, GameObject canvas, MainSceneManager manager)
    {
        var panel = ui.Fill(canvas, GameOverPanel);
        ui.Shade(panel, "GameOverShade");
        var box = ui.Panel(panel, "GameOverBox", Vector2.Zero, new Vector2(900, 1300));
        var movement = panel.AddComponent<GameOverUIMovement>();
        (string Name, string Label)[] rows = [("ResultScore", "Score"), ("ResultBad", "Bad"), ("ResultNormal", "Normal"), ("ResultGood", "Good"), ("ResultZestrel", "Zestrel")];
        var figures = new Text[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 360 - (i * 120) - (i > 0 ? 60 : 0);
            var size = i == 0 ? 96f : 60f;
            ui.Label(box, rows[i].Name + "Label", rows[i].Label, new Vector2(-170, y), new Vector2(420, 110), size, alignment: TextAnchor.MiddleLeft);
            figures[i] = ui.Label(box, rows[i].Name, "0", new Vector2(210, y), new Vector2(300, 110), size, alignment: TextAnchor.MiddleRight);
        }

        movement.ScoreTexts = figures;
        var restart = ui.Button(box, RestartButton, "Restart", new Vector2(0, -360), new Vector2(600, 140), Palette.Button, () => Click(manager.Restart), 64);
        var resume = ui.Button(box, ResumeButton, "Resume", new Vector2(0, -360), new Vector2(600, 140), Palette.Button, () => Click(manager.BackToGame), 64);
        ui.Button(box, LobbyButton, "Lobby", new Vector2(0, -520), new Vector2(600, 140), Palette.ButtonAlt, () => Click(manager.BackToLobby), 64);

        // Each form's title comes and goes with its control.
        ui.Label(restart.GameObject, "GameOverTitle", "GAME OVER", new Vector2(0, 860), new Vector2(800, 140), 100, Palette.Button);
        ui.Label(resume.GameObject, "PauseTitle", "PAUSED", new Vector2(0, 860), new Vector2(800, 140), 100, Palette.ButtonAlt);
        ui.Form(panel, restart);
        movement.p_RestartGame = restart.GameObject;
        movement.p_BackToGame = resume.GameObject;
        return panel;
    }

    private static GameObject BuildFade(Ui ui)
    {
        var canvas = ui.Canvas("FadeCanvas", 40);
        var fade = ui.Fill(canvas, "FadeInPanel");
        ui.Image(fade, null, Color.Black);
        fade.AddComponent<ImageFade>();
        return fade;
    }

    private static Sprite? LoadSprite(GameRuntime runtime, string path)
    {
        var sprite = runtime.Resources.Load<Sprite>(path);
        if (sprite is null)
        {
            runtime.Log.LogError($"Missing resource {path}");
        }

        return sprite;
    }

    private static void Click(Action action)
    {
        ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
        action();
    }
}
