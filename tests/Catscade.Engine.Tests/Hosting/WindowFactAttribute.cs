using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>A test of the real window: skipped, and reported as skipped, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Asked once: test discovery builds these attributes on several threads at once.
    private static readonly Lazy<string?> s_problem = new(WindowHostFactory.DisplayProblem);

    public WindowFactAttribute()
    {
        if (s_problem.Value is { } problem)
        {
            Skip = problem;
        }
    }
}
