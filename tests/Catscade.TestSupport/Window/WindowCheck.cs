using Catscade.Engine.Hosting.Window;

namespace Catscade.TestSupport.Window;

/// <summary>Why there is no window here, or null; asked once, as test discovery builds attributes on several threads at once.</summary>
public static class WindowCheck
{
    private static readonly Lazy<string?> s_problem = new(WindowHostFactory.DisplayProblem);

    public static string? Problem => s_problem.Value;
}
