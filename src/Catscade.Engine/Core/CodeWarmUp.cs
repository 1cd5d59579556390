using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Core;

/// <summary>
/// Compiles, on a worker, the engine's generic code over its own value types (the draw order's
/// sort, the physics contacts, the particle buffers): a ReadyToRun build cannot carry it
/// precompiled, so it would otherwise be compiled in a run's first frames, about 4 ms of them.
/// Once a process; each part runs its code on throwaway collections and touches no state.
/// </summary>
internal static class CodeWarmUp
{
    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            _ = Task.Run(static () =>
            {
                SceneRenderer.PrepareCode();
                Physics2D.PrepareCode();
                ParticleSystem.PrepareCode();
            });
        }
    }
}
