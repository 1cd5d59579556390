using System.Numerics;
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Game;
using Catscade.Game.Character;
using Catscade.Game.Field;
using Catscade.Game.Score;
using Catscade.Game.Timer;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Tests.Game;

/// <summary>
/// A run of the real game scene on the headless host: the real hub with a signed-in profile,
/// a scripted random source over a fixed seed, a recording REST client and vibration, and the
/// field laid out. Steps read as a player plays: <see cref="Step"/>, <see cref="Miss"/>.
/// </summary>
public sealed class GameRun : IDisposable
{
    private GameRun(int seed, Action<PlayerInfomation>? profile)
    {
        Random = new ScriptedRandom(seed);
        var mainThread = new MainThreadRelay();
        Rest = new RecordingRest(mainThread);
        Services = new GameServices { DatabaseUrl = "http://127.0.0.1:9/", Rest = Rest, Vibration = Vibration, MainThread = mainThread };
        Runtime = GameComposition.CreateRuntime(new GameSetup { Random = Random, Seed = seed, Log = Log, Services = Services });
        Driver = new HeadlessDriver(Runtime);
        Runtime.Boot(SceneNames.Intro);
        Driver.Frames(1);
        var player = PlayerInfomation.CreateNew("uid-1");
        player.PlayerName = "Tester";
        profile?.Invoke(player);
        Hub.SetPlayerInfomation(player);
    }

    public ScriptedRandom Random { get; }

    public RecordingRest Rest { get; }

    public CountingVibration Vibration { get; } = new();

    public GameServices Services { get; }

    public MemoryLog Log { get; } = new();

    public GameRuntime Runtime { get; }

    public HeadlessDriver Driver { get; }

    public ProjectManager Hub => HubFinder.Of(Runtime);

    public MainSceneManager Scene => Hub.p_SceneManager as MainSceneManager ?? throw new InvalidOperationException("not in the game scene");

    public StairsManager Field => Scene.p_StairManager!;

    public Player Cat => Scene.p_Player!.GetComponentInChildren<Player>()!;

    public UIManager Score => Scene.p_UIManager!;

    public EnemyMovement Curtain => Scene.p_TimerManager!.P_TimerRect!.GetComponent<EnemyMovement>()!;

    public Vector3 Standing => Cat.Target!.Transform.Position;

    /// <summary>The hub up in the intro scene with a signed-in profile, for a test that goes on to another scene.</summary>
    public static GameRun Signed(int seed = 1, Action<PlayerInfomation>? profile = null) => new(seed, profile);

    /// <summary>Loads the game scene and waits until the first field is laid and the cat stands on it.</summary>
    public static GameRun Start(int seed = 1, Action<PlayerInfomation>? profile = null)
    {
        var run = new GameRun(seed, profile);
        run.Hub.SceneChange(SceneNames.Game);
        run.Driver.Frames(1);
        run.WaitForField();
        return run;
    }

    public void WaitForField() =>
        Driver.Until(() => Hub.p_SceneManager is MainSceneManager { p_StairManager.StairTong.Count: <= 3 } s && s.p_Player is not null && Cat.triggerCount == 1, 120, "the first field");

    public GameObject? StairAt(Vector3 at) =>
        Field.ActiveList.FirstOrDefault(s => Vector3.Distance(s.Transform.Position, at) < 0.05f);

    public Vector3 Next(bool right) => Standing + new Vector3(right ? 3f : -3f, -2.5f, 0f);

    /// <summary>The side whose stair leads on to the bottom of the field.</summary>
    public bool SafeSide()
    {
        var bottom = Field.ActiveList.Min(s => s.Transform.Position.Y);
        bool Reaches(Vector3 at) => StairAt(at) is not null && (at.Y <= bottom + 0.05f || Reaches(at + new Vector3(3f, -2.5f, 0f)) || Reaches(at + new Vector3(-3f, -2.5f, 0f)));
        return Reaches(Next(right: true));
    }

    /// <summary>A tap (arrow key) toward the stair the chain goes on with; returns the side.</summary>
    public bool Step()
    {
        var right = SafeSide();
        Tap(right);
        return right;
    }

    /// <summary>A tap toward a side without a stair; returns the side.</summary>
    public bool Miss()
    {
        var right = StairAt(Next(right: true)) is null;
        Assert.True(right || StairAt(Next(right: false)) is null, "both sides have a stair here");
        Tap(right);
        return right;
    }

    /// <summary>One arrow key, in the next frame, which runs; the step breaks its stair in the frame after.</summary>
    public void Tap(bool right) => Driver.Press(right ? Key.Right : Key.Left);

    public bool Shown(string name) => Runtime.Find(name) is not null;

    public void Dispose() => Runtime.Shutdown();
}
