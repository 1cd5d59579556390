using Catscade.Engine.Core;
using Catscade.Game;
using Catscade.Game.Field;
using Catscade.Game.Items;
using Catscade.Replay;

namespace Catscade.Scenes;

/// <summary>
/// The game scene, one run: its controller and the objects it links, built by the world,
/// interface and sound builders. The scene's name is whatever it is registered under.
/// </summary>
public static class GameScene
{
    public const string ManagerName = "MainSceneManager";

    public static void Build(Scene scene, RunBook runs)
    {
        var runtime = scene.Runtime;
        var manager = scene.CreateObject(ManagerName).AddComponent<MainSceneManager>();
        RunRecorder.Attach(scene, manager, runs);
        (manager.p_SoundManager, manager.p_StairManager) = GameSceneSounds.Build(scene);
        GameSceneWorld.Build(scene, manager);
        manager.p_ItemManager = scene.CreateObject("ItemManager").AddComponent<ItemManager>();
        manager.p_StairEffectManager = scene.CreateObject("StairEffectManager").AddComponent<StairEffectManager>();
        GameSceneInterface.Build(new Ui(runtime), manager);
    }
}
