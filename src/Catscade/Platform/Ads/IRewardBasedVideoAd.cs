namespace Catscade.Platform.Ads;

/// <summary>
/// The shared rewarded video. A video watched to the end reports its reward before its closing;
/// one closed early reports only the closing.
/// </summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<RewardEventArgs>? OnAdRewarded;

    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    void Show();
}
