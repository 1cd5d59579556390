/*
 * Carries an interstitial from loading to closing. LoadAd marks it loaded after the service's
 * delay, Show queues it with the service, and the ad screen that takes it calls the Notify methods
 * back. Events go through the service's pump, so handlers run in order, off the main thread.
 */
namespace Catscade.Platform.Ads;

/// <summary>One interstitial: loads, is shown once, reports opening and closing on a worker thread.</summary>
internal sealed class HouseInterstitial(HouseAdvertising service) : IInterstitialAd, IHouseAdShowing
{
    private volatile bool _loaded;
    private volatile bool _destroyed;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public HouseAdKind Kind => HouseAdKind.Interstitial;

    public void LoadAd(AdRequest request) => service.Pump.RaiseAfter(service.LoadDelay, () =>
    {
        // This runs after the delay, so Destroy may have come first; the load is then dropped
        // without an event.
        if (_destroyed)
        {
            return;
        }

        _loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    });

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }

        // Shown once: a second Show finds it no longer loaded.
        _loaded = false;
        service.RequestShow(this);
    }

    /// <summary>
    /// Stops later loads and shows; a showing already queued still opens and reports.
    /// </summary>
    public void Destroy() => _destroyed = true;

    public void NotifyOpened() => service.Pump.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    public void NotifyRewarded()
    {
    }

    public void NotifyClosed() => service.Pump.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
