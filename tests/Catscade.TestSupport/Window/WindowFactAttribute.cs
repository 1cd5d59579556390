namespace Catscade.TestSupport.Window;

/// <summary>A test of the real window: skipped, and reported as skipped, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowCheck.Problem;
}
