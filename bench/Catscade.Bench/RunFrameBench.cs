using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;

namespace Catscade.Bench;

/// <summary>
/// One headless frame of a run that the autoplayer plays (a tap every 0.15 s of game time):
/// logic, drawing into a reused list, the frame's end. The set-up first plays 10,000 frames and
/// prints the time and bytes per frame, split into frames with a step and frames without.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RunFrameBench
{
    private const int ProfileFrames = 10_000;

    private readonly DrawList _list = new();
    private GameRuntime _runtime = null!;
    private AutoPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameComposition.CreateRuntime(new GameSetup { Seed = 7, Log = new QuietLog() });
        _runtime.Boot(SceneNames.Intro);
        Frame();
        var hub = ProjectManager.Instance!;
        hub.SetPlayerInfomation(PlayerInfomation.CreateNew("bench"));
        hub.SceneChange(SceneNames.Game);
        _player = AutoPlayer.Attach(_runtime, 0.15f, 0);

        // Past the set-up, the first layout and the first growth of every pool and buffer.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        Profile();
    }

    [Benchmark]
    public int Frame()
    {
        _runtime.StepLogic();
        _list.Clear();
        _runtime.Draw(_list);
        _runtime.EndFrame();
        return _list.Count;
    }

    private void Profile()
    {
        var quiet = new Split();
        var stepping = new Split();
        var clock = new Stopwatch();
        for (var i = 0; i < ProfileFrames; i++)
        {
            var steps = _player.Steps;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Frame();
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

            // A tap moves the cat in one frame and breaks the stair in the next: both count as step frames.
            var split = _player.Steps != steps || stepping.LastWasStep ? stepping : quiet;
            stepping.LastWasStep = _player.Steps != steps;
            split.Add(clock.Elapsed.TotalMilliseconds, allocated);
        }

        Console.WriteLine($"Run frames without a step: {quiet}");
        Console.WriteLine($"Run frames with a step:    {stepping}");
        Console.WriteLine($"Autoplayer steps: {_player.Steps}, fewest placed stairs: {_player.FewestPlaced}, cat alive: {ProjectManager.Instance?.p_SceneManager is MainSceneManager { IsFinishGame: false }}");
    }

    private sealed class Split
    {
        private readonly List<double> _times = [];
        private long _bytes;

        public bool LastWasStep { get; set; }

        public void Add(double ms, long bytes)
        {
            _times.Add(ms);
            _bytes += bytes;
        }

        public override string ToString()
        {
            if (_times.Count == 0)
            {
                return "none";
            }

            _times.Sort();
            var p99 = _times[Math.Min(_times.Count - 1, (int)(_times.Count * 0.99))];
            return $"{_times.Count} frames, median {_times[_times.Count / 2]:0.000} ms, p99 {p99:0.000} ms, max {_times[^1]:0.000} ms, {_bytes / (double)_times.Count:0} bytes a frame";
        }
    }

    private sealed class QuietLog : ILog
    {
        public void Log(string line)
        {
        }

        public void LogError(string line)
        {
        }
    }
}
