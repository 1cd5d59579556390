using System.Globalization;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Game.Character;
using Catscade.Game.Field;
using Catscade.Hub;

namespace Catscade.Game;

/// <summary>
/// Plays runs by itself, for demonstrations, benchmarks and soak tests: at a set pace of game
/// time it taps the on-screen button toward the next stair of the chain, and never misses
/// unless told to tap the wrong way at its N-th step: then it steers through the forks so that
/// its N-th tap has a side without a stair, and taps that way, so the run ends after N steps
/// (the stair it leaves still breaks and scores). It survives scene loads and plays whichever
/// run is on.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string ObjectName = "AutoPlayer";
    private const float Tolerance = 0.05f;
    private const int ReportEvery = 100;

    private readonly bool[] _visited = new bool[64];
    private MainSceneManager? _scene;
    private float _wait;
    private int _fewestPlaced = int.MaxValue;
    private bool _ended;

    /// <summary>Seconds of game time between two taps.</summary>
    public float Pace { get; set; } = 0.15f;

    /// <summary>The step at which it taps toward empty air; 0 never.</summary>
    public int MissAfter { get; set; }

    /// <summary>Taps made in the current run.</summary>
    public int Steps { get; private set; }

    /// <summary>The fewest placed stairs seen once the field was laid out.</summary>
    public int FewestPlaced => _fewestPlaced;

    /// <summary>Adds the player to a runtime; it keeps playing across restarts.</summary>
    public static AutoPlayer Attach(GameRuntime runtime, float pace, int missAfter)
    {
        var obj = runtime.CreateObject(ObjectName);
        runtime.KeepAcrossLoads(obj);
        var player = obj.AddComponent<AutoPlayer>();
        player.Pace = pace;
        player.MissAfter = missAfter;
        return player;
    }

    protected override void Update()
    {
        if (ProjectManager.Instance?.p_SceneManager is not MainSceneManager scene || scene.IsDestroyed)
        {
            return;
        }

        if (scene != _scene)
        {
            NewRun(scene);
        }

        if (scene.IsFinishGame)
        {
            ReportEnd(scene);
            return;
        }

        if (Time.TimeScale <= 0f || scene.p_StairManager is not { } field)
        {
            return;
        }

        if (scene.p_Player?.GetComponentInChildren<Player>() is not { isStairsReady: true, isDead: false, triggerCount: 1, Target: { } stair })
        {
            return;
        }

        WatchField(field);
        _wait -= Time.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }

        _wait = Pace;
        Tap(scene, field, stair.Transform.Position);
    }

    private void ReportEnd(MainSceneManager scene)
    {
        if (!_ended && scene.p_UIManager?.GameOverPanel is { ActiveInHierarchy: true })
        {
            _ended = true;
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Autoplay: the run ended after {Steps} steps with a score of {scene.p_UIManager.currentScore}; the result panel is up"));
        }
    }

    private void NewRun(MainSceneManager scene)
    {
        _scene = scene;
        _ended = false;
        Steps = 0;
        _wait = Pace;
        _fewestPlaced = int.MaxValue;
    }

    private void WatchField(StairsManager field)
    {
        // Counted once the first layout is down; it is laid one stair a frame.
        if (field.StairTong.Count >= StairsManager.Reserve && _fewestPlaced == int.MaxValue)
        {
            return;
        }

        var placed = field.ActiveList.Count;
        if (placed < _fewestPlaced)
        {
            _fewestPlaced = placed;
            if (placed == 0)
            {
                Log.LogError("Autoplay: the field has run out of stairs");
            }
        }
    }

    private void Tap(MainSceneManager scene, StairsManager field, Vector3 from)
    {
        Steps++;
        var right = MissAfter <= 0 ? ChooseSafe(field, from)
            : Steps >= MissAfter ? ChooseMiss(field, from)
            : ChooseTowardMiss(field, from, MissAfter - Steps);
        var button = right ? scene.p_RightButton : scene.p_LeftButton;
        button?.Press();
        if (Steps % ReportEvery == 0 && Log.Keeps(LogLevel.Info))
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Autoplay: {Steps} steps, score {scene.p_UIManager?.currentScore}, fewest placed stairs {_fewestPlaced}"));
        }
    }

    /// <summary>The side from which a path of stairs reaches the bottom of the field.</summary>
    private bool ChooseSafe(StairsManager field, Vector3 from)
    {
        var bottom = Bottom(field);
        var right = Find(field, Next(field, from, right: true));
        var left = Find(field, Next(field, from, right: false));
        if (right >= 0 && Reaches(field, right, bottom))
        {
            return true;
        }

        if (left >= 0 && Reaches(field, left, bottom))
        {
            return false;
        }

        return right >= 0;
    }

    /// <summary>
    /// Toward empty air if one side has no stair. With stairs on both sides (the route could not
    /// avoid it) toward the side branch, so the next tap falls; it says so, as that run ends a step late.
    /// </summary>
    private bool ChooseMiss(StairsManager field, Vector3 from)
    {
        var right = Find(field, Next(field, from, right: true));
        var left = Find(field, Next(field, from, right: false));
        if (right < 0 || left < 0)
        {
            return right < 0;
        }

        Log.Log(string.Create(CultureInfo.InvariantCulture, $"Autoplay: stairs on both sides at step {Steps}; tapping toward the side branch and missing at the next step"));
        return !Reaches(field, right, Bottom(field));
    }

    /// <summary>
    /// A side from which the cat can land on stairs for the taps still to come before the miss
    /// and then stand beside empty air; the safe side when both can, or when neither can.
    /// </summary>
    private bool ChooseTowardMiss(StairsManager field, Vector3 from, int tapsLeft)
    {
        var safe = ChooseSafe(field, from);
        var bottom = Bottom(field);
        if (CanMissAfter(field, Next(field, from, safe), tapsLeft - 1, bottom))
        {
            return safe;
        }

        return CanMissAfter(field, Next(field, from, !safe), tapsLeft - 1, bottom) ? !safe : safe;
    }

    /// <summary>Whether landing here, then on stairs for <paramref name="landings"/> more taps, leaves a side without a stair.</summary>
    private bool CanMissAfter(StairsManager field, Vector3 at, int landings, float bottom)
    {
        if (Find(field, at) < 0)
        {
            return false;
        }

        var right = Next(field, at, right: true);
        var left = Next(field, at, right: false);
        if (landings == 0)
        {
            return Find(field, right) < 0 || Find(field, left) < 0;
        }

        // Below the laid-out field nothing is known yet; the stairs laid there later decide.
        return at.Y <= bottom + Tolerance
            || CanMissAfter(field, right, landings - 1, bottom)
            || CanMissAfter(field, left, landings - 1, bottom);
    }

    private bool Reaches(StairsManager field, int start, float bottom)
    {
        Array.Clear(_visited);
        return Search(field, start, bottom);
    }

    private bool Search(StairsManager field, int index, float bottom)
    {
        if (index >= _visited.Length || _visited[index])
        {
            return false;
        }

        _visited[index] = true;
        var at = field.ActiveList[index].Transform.Position;
        if (at.Y <= bottom + Tolerance)
        {
            return true;
        }

        var right = Find(field, Next(field, at, right: true));
        var left = Find(field, Next(field, at, right: false));
        return (right >= 0 && Search(field, right, bottom)) || (left >= 0 && Search(field, left, bottom));
    }

    private static Vector3 Next(StairsManager field, Vector3 from, bool right) =>
        from + new Vector3((right ? 2f : -2f) * field.distanceX, -field.distanceY, 0f);

    private static float Bottom(StairsManager field)
    {
        var bottom = float.MaxValue;
        var list = field.ActiveList;
        for (var i = 0; i < list.Count; i++)
        {
            bottom = MathF.Min(bottom, list[i].Transform.Position.Y);
        }

        return bottom;
    }

    private static int Find(StairsManager field, Vector3 at)
    {
        var list = field.ActiveList;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i].Transform.Position;
            if (MathF.Abs(p.X - at.X) < Tolerance && MathF.Abs(p.Y - at.Y) < Tolerance)
            {
                return i;
            }
        }

        return -1;
    }
}
