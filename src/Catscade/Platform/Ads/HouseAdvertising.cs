using System.Collections.Concurrent;

namespace Catscade.Platform.Ads;

/// <summary>
/// The advertising stand-in: house advertisements for the game's own skins, drawn by the game.
/// Loading takes a moment, as with a real service; events are raised on a worker thread. The
/// game's ad screen polls <see cref="TryTakeShowing"/> and <see cref="BannerVisible"/> each frame
/// and reports what the player did.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingService
{
    private readonly ConcurrentQueue<IHouseAdShowing> _toShow = new();
    private readonly HouseRewardedVideo _video;
    private volatile HouseBanner? _banner;

    public HouseAdvertising(TimeSpan? loadDelay = null)
    {
        LoadDelay = loadDelay ?? TimeSpan.FromMilliseconds(300);
        _video = new HouseRewardedVideo(this);
    }

    public TimeSpan LoadDelay { get; }

    public string? AppId { get; private set; }

    internal EventPump Pump { get; } = new();

    public IRewardBasedVideoAd RewardBasedVideo => _video;

    /// <summary>A banner exists, has loaded, and is not hidden.</summary>
    public bool BannerVisible => _banner is { Loaded: true, Hidden: false, Destroyed: false };

    public void Initialize(string appId) => AppId = appId;

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this);
        _banner = banner;
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this);

    /// <summary>The next full-screen advertisement asked to be shown, if any.</summary>
    public bool TryTakeShowing(out IHouseAdShowing showing) => _toShow.TryDequeue(out showing!);

    internal void RequestShow(IHouseAdShowing showing) => _toShow.Enqueue(showing);

    internal void Forget(HouseBanner banner)
    {
        if (_banner == banner)
        {
            _banner = null;
        }
    }
}
