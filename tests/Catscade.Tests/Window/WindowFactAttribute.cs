using Catscade.Engine.Hosting.Window;

namespace Catscade.Tests.Window;

/// <summary>A test of the game in the real window: skipped, and reported as skipped, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_problem = new(WindowHostFactory.DisplayProblem);

    public WindowFactAttribute()
    {
        if (s_problem.Value is { } problem)
        {
            Skip = problem;
        }
    }
}
