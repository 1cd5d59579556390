/*
 * LoadAd becomes loaded after the service's delay, Show uses up that load and hands this object to
 * the service, and the Notify methods pass reward and closing on as events through the service's
 * pump. One load allows one showing, so a caller loads again before the next.
 */
namespace Catscade.Platform.Ads;

/// <summary>The shared rewarded video: the reward is reported when it has played to its end, before its closing.</summary>
internal sealed class HouseRewardedVideo(HouseAdvertising service) : IRewardBasedVideoAd, IHouseAdShowing
{
    private volatile bool _loaded;
    private volatile bool _loading;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public HouseAdKind Kind => HouseAdKind.RewardedVideo;

    public void LoadAd(AdRequest request, string unitId)
    {
        // A request made while a load is pending or unspent is dropped, so OnAdLoaded comes once
        // for each load that really started.
        if (_loaded || _loading)
        {
            return;
        }

        _loading = true;
        service.Pump.RaiseAfter(service.LoadDelay, () =>
        {
            _loading = false;
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        service.RequestShow(this);
    }

    public void NotifyOpened()
    {
    }

    public void NotifyRewarded() => service.Pump.Raise(() => OnAdRewarded?.Invoke(this, new RewardEventArgs("coins", 1)));

    public void NotifyClosed() => service.Pump.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
