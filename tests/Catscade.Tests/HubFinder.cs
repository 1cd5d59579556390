using Catscade.Engine.Core;
using Catscade.Hub;
using Catscade.Scenes;

namespace Catscade.Tests;

/// <summary>
/// The game's hub found through its runtime rather than <see cref="ProjectManager.Instance"/>,
/// which belongs to the thread that built it: a test that goes on after an await still finds it.
/// </summary>
public static class HubFinder
{
    /// <summary>The live hub: the oldest one not destroyed, as a newer copy destroys itself when it wakes beside it.</summary>
    public static ProjectManager? Find(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var root in runtime.Roots)
        {
            if (root.Name == HubBuilder.HubName && root.GetComponent<ProjectManager>() is { IsDestroyed: false } hub)
            {
                return hub;
            }
        }

        return null;
    }

    public static ProjectManager Of(GameRuntime runtime) => Find(runtime) ?? throw new InvalidOperationException("no hub");
}
