using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>Why there is no window here, or null; asked once, as test discovery builds attributes on several threads at once.</summary>
internal static class WindowCheck
{
    private static readonly Lazy<string?> s_problem = new(WindowHostFactory.DisplayProblem);

    public static string? Problem => s_problem.Value;
}
