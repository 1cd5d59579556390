using Catscade.Engine.Core;
using Catscade.Game;
using Catscade.Game.Field;
using Catscade.Game.Items;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.Scenes;

/// <summary>
/// The game scene, one run: its controller and the objects it links, built by the world,
/// interface and sound builders. The scene's name is whatever it is registered under.
/// </summary>
public static class GameScene
{
    public const string ManagerName = "MainSceneManager";

    public static void Build(Scene scene, GameServices services, RunBook runs)
    {
        var runtime = scene.Runtime;
        var manager = scene.CreateObject(ManagerName).AddComponent<MainSceneManager>();
        RunRecorder.Attach(scene, manager, runs);
        var (sounds, stairs) = GameSceneSounds.Build(scene);
        stairs.Vibration = services.Vibration;
        (manager.p_SoundManager, manager.p_StairManager) = (sounds, stairs);
        GameSceneWorld.Build(scene, manager);
        manager.p_ItemManager = scene.CreateObject("ItemManager").AddComponent<ItemManager>();
        manager.p_StairEffectManager = scene.CreateObject("StairEffectManager").AddComponent<StairEffectManager>();
        GameSceneInterface.Build(new Ui(runtime), manager);
    }
}
