using System.Globalization;
using System.Numerics;
using Catscade.App;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Game.Score;
using Catscade.Game.Timer;

namespace Catscade.Scenes;

/// <summary>
/// The run's screen: the timer curtain, the score, combo and floating labels, the prompt, the
/// how-to-play panel, the move buttons, the result and pause panel and the opening fade.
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

    private static readonly Color Ghost = Palette.Dusk.WithAlpha(0.35f);

    public static void Build(Ui ui, MainSceneManager manager)
    {
        var timer = BuildCurtain(ui, manager);
        var canvas = ui.Canvas("GameCanvas", 10);
        var score = canvas.AddComponent<UIManager>();
        score.p_MainSceneManager = manager;
        score.p_Timer = timer.GameObject;
        manager.p_UIManager = score;
        manager.p_TimerManager = timer;

        BuildScoreLabels(ui, canvas, score);
        BuildPrompts(ui, canvas, score);
        manager.p_LeftButton = MoveButton(ui, canvas, LeftButton, "LEFT", -290f);
        manager.p_RightButton = MoveButton(ui, canvas, RightButton, "RIGHT", 290f);
        score.GameOverPanel = BuildResultPanel(ui, canvas, manager);
        score.fadeInPanel = BuildFade(ui);
    }

    private static TimerManager BuildCurtain(Ui ui, MainSceneManager manager)
    {
        var canvas = ui.Canvas("TimerCanvas", 0);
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

    private static void BuildScoreLabels(Ui ui, GameObject canvas, UIManager score)
    {
        score.currentScoreText = ui.Label(canvas, "ScoreText", "0", new Vector2(0, 780), new Vector2(900, 200), 150, Palette.Night);
        var best = ProjectManager.Instance?.p_PlayerInfomation?.SCORE_BestScore ?? 0;
        score.BestText = ui.Label(canvas, "BestText", "BEST", new Vector2(-400, 890), new Vector2(240, 70), 44, Palette.GingerDark);
        score.BestScoreText = ui.Label(canvas, "BestScoreText", best.ToString(CultureInfo.InvariantCulture), new Vector2(-400, 825), new Vector2(240, 80), 60, Palette.GingerDark);
        score.p_ComboText = ui.Label(canvas, "ComboText", "", new Vector2(0, 570), new Vector2(800, 240), 76, Palette.Dusk);

        var plus = ui.Panel(canvas, "PlusScore", new Vector2(0, 360), new Vector2(520, 230), new Color(1f, 0.96f, 0.88f, 0.9f));
        plus.GetComponent<Image>()!.RaycastTarget = false;
        var movement = plus.AddComponent<PlusScoreUIMovement>();
        movement.p_TextWords = ui.Label(plus, "PlusScoreWord", "", new Vector2(0, 50), new Vector2(500, 100), 76);
        movement.p_Score = ui.Label(plus, "PlusScoreValue", "", new Vector2(0, -50), new Vector2(500, 100), 84, Palette.Ink);
        plus.SetActive(false);
        score.p_PlusScoreUIMovement = movement;
    }

    private static void BuildPrompts(Ui ui, GameObject canvas, UIManager score)
    {
        score.touchToStartObj = ui.Label(canvas, "TouchToStart", "Tap LEFT or RIGHT to start", new Vector2(0, -360), new Vector2(1000, 120), 64, Palette.Dusk).GameObject;
        ui.Button(canvas, "HowToButton", "?", new Vector2(440, 860), new Vector2(130, 130), Palette.ButtonAlt, () => Click(score.HowToButton), 80);

        var panel = ui.Fill(canvas, "InstructionPanel");
        ui.Shade(panel, "InstructionShade");
        var box = ui.Panel(panel, "InstructionBox", Vector2.Zero, new Vector2(900, 1000));
        ui.Label(box, "InstructionTitle", "How to play", new Vector2(0, 380), new Vector2(800, 120), 80);
        ui.Label(
            box,
            "InstructionText",
            "Tap LEFT or RIGHT (or the arrow keys) to hop down to the next stair on that side.\n\nA tap toward empty air is a fall.\n\nStep fast: quick steps score combos and push the falling curtain back up.",
            new Vector2(0, 20),
            new Vector2(780, 560),
            50);
        ui.Button(box, "InstructionCloseButton", "Close", new Vector2(0, -380), new Vector2(480, 130), Palette.Button, () => Click(score.CloseButton));
        panel.SetActive(false);
        score.instructionPanel = panel;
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
        panel.SetActive(false);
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
