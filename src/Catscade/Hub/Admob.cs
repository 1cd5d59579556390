using System.Collections;
using Catscade.Engine.Core;
using Catscade.Platform.Ads;

namespace Catscade.Hub;

/// <summary>
/// The advertising controller on the hub. Switched off in the scene data and switched on by the
/// first successful sign-in, so its start runs once per hub. The service raises its events on
/// another thread; every handler here is handed to the main thread before it acts.
/// </summary>
public sealed class Admob : Component
{
    /// <summary>The advertising service; set by the hub's builder.</summary>
    public IAdvertisingService? Ads { get; set; }

    public const string AppIdSetting = "AdmobAppId";
    public const string BannerIdSetting = "AdmobBannerId";
    public const string InterstitialIdSetting = "AdmobInterstitialId";
    public const string RewardIdSetting = "AdmobRewardId";

    public IBannerView? adBanner;
    public IInterstitialAd? adInterstitial;
    public IRewardBasedVideoAd? adReward;
    public string idApp = "";
    public string idBanner = "";
    public string idInterstitial = "";
    public string idReward = "";
    public bool IsSetUP;
    public Action? m_RewardAction;
    public Action? m_FailedAction;

    private EventHandler<EventArgs>? _interstitialLoaded;
    private EventHandler<EventArgs>? _interstitialOpening;
    private EventHandler<EventArgs>? _interstitialClosed;
    private EventHandler<EventArgs>? _rewardLoaded;
    private EventHandler<RewardEventArgs>? _rewarded;
    private EventHandler<EventArgs>? _rewardClosed;
    private int _rewardShows;

    // A closing can reach the main thread after the player has already asked for the next
    // advertisement (the reward was granted and stored before the close was handled). The pending
    // actions remember the advertisement, and for the shared video the showing, that may run them,
    // so a late event of an earlier showing neither runs nor clears the newer request's actions.
    private object? _actionsFor;
    private int _actionsShow;
    private int _rewardCloses;
    private bool _rewardAttached;

    private ProjectManager? Hub => GetComponent<ProjectManager>();

    public void RequestBannerAd()
    {
        adBanner = Service.CreateBanner(idBanner, AdSize.Banner, AdPosition.Top);
        adBanner.LoadAd(AdRequestBuild());
        Hub?.p_SystemMessage?.OffMessageNormal();
        if (Hub is { } hub)
        {
            hub.IsLogined = true;
        }
    }

    public void BannerOnOff(bool isOnOff)
    {
        if (isOnOff)
        {
            adBanner?.Show();
        }
        else
        {
            adBanner?.Hide();
        }
    }

    public void DestroyBannerAd()
    {
        adBanner?.Destroy();
        adBanner = null;
    }

    public void RequestInterstitialAdWithCallBack(Action? callback)
    {
        m_RewardAction = callback;
        RequestInterstitialAd();
    }

    public void RequestInterstitialAd()
    {
        var ad = Service.CreateInterstitial(idInterstitial);
        adInterstitial = ad;
        _actionsFor = ad;
        ad.LoadAd(AdRequestBuild());
        StartTask(LoadInterstitialAD(ad));
    }

    public void ShowInterstitialAd()
    {
        if (adInterstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
        }
    }

    public void DestroyInterstitialAd()
    {
        adInterstitial?.Destroy();
    }

    public void RequestRewardAdWithCallback(Action? callback, Action? failledAction)
    {
        m_RewardAction = callback;
        m_FailedAction = failledAction;
        RequestRewardAd();
    }

    public void RequestRewardAd()
    {
        if (adReward is not { } video)
        {
            return;
        }

        video.LoadAd(AdRequestBuild(), idReward);
        _actionsFor = video;
        _actionsShow = 0;

        // Still attached while an earlier showing's closing is on its way: attach once only, and
        // never detach here, or a closing raised on the service's thread in between would be lost
        // and every later showing would be counted as the one before.
        if (!_rewardAttached)
        {
            video.OnAdLoaded += _rewardLoaded;
            video.OnAdRewarded += _rewarded;
            video.OnAdClosed += _rewardClosed;
            _rewardAttached = true;
        }

        StartTask(LoadRewardAD(video, _rewardShows));
    }

    public void ShowRewardAd()
    {
        if (adReward is { } video && video.IsLoaded())
        {
            _rewardShows++;
            if (_actionsFor == video && _actionsShow == 0)
            {
                _actionsShow = _rewardShows;
            }

            video.Show();
        }
    }

    public void OnGetMorePointsClicked() => RequestRewardAd();

    public AdRequest AdRequestBuild() => AdRequest.Build();

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdOpening(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (sender is IInterstitialAd ad)
        {
            Detach(ad);
        }

        if (sender == _actionsFor)
        {
            RunPending();
        }
    }

    public void HandleOnRewardedAdLoaded(object? sender, EventArgs args) => ShowRewardAd();

    public void HandleOnAdRewarded(object? sender, RewardEventArgs args)
    {
        // The video on screen is the one after the last closed: shown one at a time, closed in order.
        if (IsPendingShowing(_rewardCloses + 1))
        {
            RunPending();
        }
    }

    public void HandleOnRewardedAdClosed(object? sender, EventArgs args)
    {
        if (!IsPendingShowing(++_rewardCloses))
        {
            return;
        }

        DetachReward();
        if (m_RewardAction is not null)
        {
            // Closed before the reward: only the failed action runs.
            m_FailedAction?.Invoke();
        }

        m_RewardAction = null;
        m_FailedAction = null;
        _actionsFor = null;
    }

    protected override void Awake()
    {
        _interstitialLoaded = (s, e) => OnMain(() => HandleOnAdLoaded(s, e));
        _interstitialOpening = (s, e) => OnMain(() => HandleOnAdOpening(s, e));
        _interstitialClosed = (s, e) => OnMain(() => HandleOnAdClosed(s, e));
        _rewardLoaded = (s, e) => OnMain(() => HandleOnRewardedAdLoaded(s, e));
        _rewarded = (s, e) => OnMain(() => HandleOnAdRewarded(s, e));
        _rewardClosed = (s, e) => OnMain(() => HandleOnRewardedAdClosed(s, e));
    }

    protected override void Start()
    {
        var settings = Runtime.Settings;
        idApp = Setting(settings, AppIdSetting, "catscade-house-app");
        idBanner = Setting(settings, BannerIdSetting, "catscade-house-banner");
        idInterstitial = Setting(settings, InterstitialIdSetting, "catscade-house-interstitial");
        idReward = Setting(settings, RewardIdSetting, "catscade-house-reward");
        adReward = Service.RewardBasedVideo;
        Service.Initialize(idApp);
        RequestBannerAd();
        IsSetUP = true;
    }

    protected override void OnDestroy()
    {
        if (!IsSetUP)
        {
            return;
        }

        adBanner?.Destroy();
        if (adInterstitial is { } ad)
        {
            ad.Destroy();
            Detach(ad);
        }

        DetachReward();
    }

    private IAdvertisingService Service => Ads ?? throw new InvalidOperationException("Admob was given no advertising service");

    private static string Setting(Engine.Content.SettingsStore settings, string key, string fallback) =>
        settings.GetString(key) is { Length: > 0 } value ? value : fallback;

    /// <summary>Events come from the service's thread: act on them on the main thread, if the hub still lives.</summary>
    private void OnMain(Action action) => Runtime.MainThread.Post(() =>
    {
        if (!IsDestroyed)
        {
            action();
        }
    });

    private IEnumerator LoadInterstitialAD(IInterstitialAd ad)
    {
        while (!ad.IsLoaded())
        {
            yield return null;
        }

        ad.OnAdLoaded += _interstitialLoaded;
        ad.OnAdOpening += _interstitialOpening;
        ad.OnAdClosed += _interstitialClosed;
        ad.Show();
    }

    private IEnumerator LoadRewardAD(IRewardBasedVideoAd video, int showsBefore)
    {
        // Ends once this request's video is shown, by this task or by the loaded event.
        while (_rewardShows == showsBefore)
        {
            if (video.IsLoaded())
            {
                ShowRewardAd();
                yield break;
            }

            yield return null;
        }
    }

    private bool IsPendingShowing(int show) => _actionsFor != null && _actionsFor == adReward && _actionsShow == show;

    private void RunPending()
    {
        var action = m_RewardAction;
        m_RewardAction = null;
        action?.Invoke();
    }

    private void Detach(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= _interstitialLoaded;
        ad.OnAdOpening -= _interstitialOpening;
        ad.OnAdClosed -= _interstitialClosed;
    }

    private void DetachReward()
    {
        if (adReward is not { } video)
        {
            return;
        }

        video.OnAdLoaded -= _rewardLoaded;
        video.OnAdRewarded -= _rewarded;
        video.OnAdClosed -= _rewardClosed;
        _rewardAttached = false;
    }
}
