namespace Catscade.TestSupport.Window;

/// <summary>A table of cases in the real window: skipped, and reported as skipped, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowCheck.Problem;
}
