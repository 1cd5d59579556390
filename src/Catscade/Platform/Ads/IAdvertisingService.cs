namespace Catscade.Platform.Ads;

/// <summary>
/// The advertising service: a banner, interstitials and the one shared rewarded video. Events
/// may be raised on any thread; whoever handles them hands them to the main thread.
/// </summary>
public interface IAdvertisingService
{
    void Initialize(string appId);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The service's single rewarded-video object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}
