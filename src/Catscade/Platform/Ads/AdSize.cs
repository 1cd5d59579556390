namespace Catscade.Platform.Ads;

/// <summary>Banner sizes; the game uses the standard one.</summary>
public enum AdSize
{
    Banner = 0,
}
