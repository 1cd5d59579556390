namespace Catscade.Platform.Ads;

/// <summary>The stand-in's banner: a strip at the top of the screen that the ad screen draws.</summary>
internal sealed class HouseBanner(HouseAdvertising service) : IBannerView
{
    public volatile bool Loaded;
    public volatile bool Hidden;
    public volatile bool Destroyed;

    public void LoadAd(AdRequest request) => service.Pump.RaiseAfter(service.LoadDelay, () => Loaded = true);

    public void Show() => Hidden = false;

    public void Hide() => Hidden = true;

    public void Destroy()
    {
        Destroyed = true;
        service.Forget(this);
    }
}
