using Catscade.Engine.Core;
using Catscade.TestSupport.Scenes;

namespace Catscade.Engine.Tests.Support;

/// <summary>A runtime booted into one scene built by the test, with the journal its probes write.</summary>
public sealed class Harness(Action<Scene> build, float frameTime = 1f / 60f) : SceneHarness(build, frameTime)
{
    public Journal Journal => Journal.For(Runtime);

    public string[] Frame()
    {
        Journal.Clear();
        Driver.Frames(1);
        return Journal.Take();
    }
}
