namespace Catscade.Platform.Ads;

/// <summary>An advertisement request: no targeting and no extras, as the game builds every one.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}
