using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Tests.Core;

public sealed class CodeWarmUpTests
{
    public static TheoryData<string> Parts => ["renderer", "physics", "particles"];

    /// <summary>The warm-up runs unobserved on a worker: a part that threw there would quietly warm nothing.</summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_part_runs_its_code_on_throwaway_collections_without_throwing(string part)
    {
        Action prepare = part switch
        {
            "renderer" => SceneRenderer.PrepareCode,
            "physics" => Physics2D.PrepareCode,
            _ => ParticleSystem.PrepareCode,
        };

        var thrown = Record.Exception(prepare);

        Assert.Null(thrown);
    }
}
