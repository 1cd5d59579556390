namespace Catscade.Platform.Ads;

/// <summary>The two full-screen forms of a house advertisement.</summary>
public enum HouseAdKind
{
    Interstitial = 0,
    RewardedVideo = 1,
}
