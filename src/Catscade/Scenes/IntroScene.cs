using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Hub;
using Catscade.Intro;
using Catscade.Online;
using Catscade.Replay;
using Catscade.Scenes.Lobby;

namespace Catscade.Scenes;

/// <summary>
/// The intro scene: the hub, the title screen and its start control. While the title shows, the
/// worker makes the lobby's pictures and sounds, unless the game replays a record (it never
/// shows the lobby).
/// </summary>
public static class IntroScene
{
    // The names of the controls, by which scripts and tests reach them.
    public const string StartButton = "StartButton";

    public static void Build(Scene scene, GameServices services, RunBook? runs = null)
    {
        HubBuilder.Build(scene, services);
        var ui = new Ui(scene.Runtime);
        var manager = scene.CreateObject("IntroSceneManager").AddComponent<IntroSceneManager>();

        var canvas = ui.Canvas("IntroCanvas", 0);
        var background = ui.Fill(canvas, "IntroBackground");
        ui.Image(background, scene.Runtime.Resources.Load<Sprite>("UI/IntroBackground"), Color.White);
        var title = ui.Node(canvas, "TitlePicture", new Vector2(0, 330), new Vector2(900, 731));
        ui.Image(title, scene.Runtime.Resources.Load<Sprite>("UI/Title"), Color.White).PreserveAspect = true;
        ui.Label(canvas, "TitleText", "Catscade", new Vector2(0, -170), new Vector2(1000, 200), 150, Palette.Cream);

        var prompt = ui.Label(canvas, "TouchToStart", "Click or press Enter to start", new Vector2(0, -620), new Vector2(900, 120), 64, Palette.Peach);
        var startGame = prompt.GameObject.AddComponent<StartGame>();
        var start = ui.Button(canvas, StartButton, "Start", new Vector2(0, -430), new Vector2(560, 160), Palette.Button, null, 72);
        ui.Form(canvas, start);
        start.OnClickEvent.AddListener(() =>
        {
            ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
            startGame.StartGameSet();
            manager.GoToMain();
        });

        if (runs?.Playback is null)
        {
            manager.GameObject.AddComponent<LobbyAhead>();
        }
    }
}
