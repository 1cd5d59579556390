/*
 * Polls the advertising service each frame and draws what it asks for. One page is open at a time:
 * Update takes the next showing only while _showing is null, Open resets the page's state, and the
 * tick for its kind runs until Close. The showing hears of its opening, any reward and its closing
 * through its Notify methods. The banner runs beside this and follows BannerVisible alone. Page
 * parts left null are skipped.
 */
using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;

namespace Catscade.Platform.Ads;

/// <summary>
/// Draws the house advertisements on the main thread: the banner strip while the service says
/// it is up, and full-screen pages when asked. An interstitial can be closed after two seconds;
/// a rewarded video shows five seconds of progress, can be closed at any time, and reports its
/// reward only when it played to the end.
/// </summary>
public sealed class HouseAdScreen : Component
{
    public const float InterstitialLockSeconds = 2f;
    public const float VideoSeconds = 5f;

    public HouseAdvertising? Service;
    public GameObject? p_Banner;
    public Image? p_BannerPicture;
    public Text? p_BannerText;
    public GameObject? p_Page;
    public Image? p_PageBackground;
    public Image? p_PagePicture;
    public Text? p_PageTitle;
    public Text? p_PageCaption;
    public GameObject? p_ProgressRoot;
    public Image? p_Progress;
    public Button? p_CloseButton;
    public Text? p_CloseLabel;
    public Text? p_CountDown;

    private IHouseAdShowing? _showing;
    private float _elapsed;
    private bool _rewarded;
    /// <summary>
    /// Index of the banner's advertisement, or -1 before the first one is shown; it is not reset,
    /// so a banner that returns keeps the same picture and title.
    /// </summary>
    private int _bannerShown = -1;
    private int _secondsShown = -1;

    /// <summary>What is on the screen now, for those who watch it (tests, scripts).</summary>
    public HouseAdKind? Showing => _showing?.Kind;

    /// <summary>
    /// Does nothing when no page is open. It does not look at the elapsed time: an interstitial's
    /// lock consists of the hidden button, and a video closed early simply never reached
    /// NotifyRewarded.
    /// </summary>
    public void Close()
    {
        if (_showing is not { } showing)
        {
            return;
        }

        // Cleared before the notification, so a repeated Close finds no page and the closing is
        // reported once.
        _showing = null;
        p_Page?.SetActive(false);
        showing.NotifyClosed();
    }

    protected override void Update()
    {
        if (Service is null)
        {
            return;
        }

        UpdateBanner();
        if (_showing is null && Service.TryTakeShowing(out var next))
        {
            Open(next);
        }

        // A page opened just above is ticked in the same frame, which sets its count-down and, for
        // an interstitial, its button at once.
        if (_showing is { } showing)
        {
            _elapsed += Time.UnscaledDeltaTime;
            if (showing.Kind == HouseAdKind.Interstitial)
            {
                TickInterstitial();
            }
            else
            {
                TickVideo(showing);
            }
        }
    }

    private void UpdateBanner()
    {
        var visible = Service!.BannerVisible;
        p_Banner?.SetActive(visible);
        if (visible && _bannerShown < 0)
        {
            _bannerShown = Runtime.CosmeticRandom.Range(0, HouseAdContent.All.Count);
            var ad = HouseAdContent.All[_bannerShown];
            SetPicture(p_BannerPicture, ad.Picture);
            if (p_BannerText is not null)
            {
                p_BannerText.Value = ad.Title;
            }
        }
    }

    private void Open(IHouseAdShowing showing)
    {
        _showing = showing;
        _elapsed = 0f;
        _rewarded = false;
        // No count-down value is -1, so the first ShowCountDown of this page writes its text even
        // if the number equals the last page's.
        _secondsShown = -1;
        var ad = HouseAdContent.All[Runtime.CosmeticRandom.Range(0, HouseAdContent.All.Count)];
        SetPicture(p_PageBackground, ad.Background);
        SetPicture(p_PagePicture, ad.Picture);
        Set(p_PageTitle, ad.Title);
        Set(p_PageCaption, ad.Caption);
        p_ProgressRoot?.SetActive(showing.Kind == HouseAdKind.RewardedVideo);
        // An interstitial starts without its button; TickInterstitial shows it once the lock has
        // run out.
        p_CloseButton?.GameObject.SetActive(showing.Kind == HouseAdKind.RewardedVideo);
        Set(p_CloseLabel, showing.Kind == HouseAdKind.RewardedVideo ? "Skip" : "Close");
        p_Page?.SetActive(true);
        showing.NotifyOpened();
    }

    private void TickInterstitial()
    {
        var left = InterstitialLockSeconds - _elapsed;
        p_CloseButton?.GameObject.SetActive(left <= 0f);
        ShowCountDown(left);
    }

    private void TickVideo(IHouseAdShowing showing)
    {
        if (p_Progress is not null)
        {
            p_Progress.FillAmount = Math.Min(1f, _elapsed / VideoSeconds);
        }

        var left = VideoSeconds - _elapsed;
        ShowCountDown(left);
        // The time left stays at or below zero until the page closes, so the flag keeps the reward
        // to one report per showing.
        if (!_rewarded && left <= 0f)
        {
            _rewarded = true;
            Set(p_CloseLabel, "Close");
            showing.NotifyRewarded();
        }
    }

    /// <summary>Whole seconds left; the text is rebuilt only when the number changes, not every frame.</summary>
    private void ShowCountDown(float left)
    {
        // Rounds up, so the number reaches 0 only when the time is over: an interstitial 0.8 s old
        // has 1.2 s left and shows 2, at 1.9 s it shows 1, and from 2 s the text is empty.
        var seconds = left > 0f ? (int)MathF.Ceiling(left) : 0;
        if (seconds == _secondsShown)
        {
            return;
        }

        _secondsShown = seconds;
        Set(p_CountDown, seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) : "");
    }

    private void SetPicture(Image? image, string path)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = Resources.Load<Sprite>(path) ?? Resources.Load<Sprite>(HouseAdContent.FallbackPicture);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
