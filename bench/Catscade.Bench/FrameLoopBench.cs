using System.Numerics;
using BenchmarkDotNet.Attributes;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;

namespace Catscade.Bench;

/// <summary>
/// One headless frame of a busy scene: 10,000 objects with a per-frame handler, some of them
/// drawn. The frame is logic, drawing into a reused list and the frame's end, as the host runs it.
/// Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBench
{
    private const int Objects = 10_000;

    private readonly DrawList _list = new();
    private GameRuntime _runtime = null!;

    /// <summary>How many of the objects carry a sprite renderer.</summary>
    [Params(0, 1_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = new MemoryLog() });
        var sprite = new Sprite(new Texture2D(8, 8, "Block"));
        _runtime.Scenes.Register("Bench", scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            for (var i = 0; i < Objects; i++)
            {
                var obj = scene.CreateObject($"Object{i}");
                obj.Transform.LocalPosition = new Vector3(i % 100 * 0.1f, i / 100 * 0.1f, 0f);
                obj.AddComponent<Spinner>();
                if (i < Sprites)
                {
                    obj.AddComponent<SpriteRenderer>().Sprite = sprite;
                }
            }
        });
        _runtime.Boot("Bench");

        // Past the starts and the first growth of every buffer: what follows is the steady state.
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }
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
}
