namespace Catscade.Platform.Ads;

/// <summary>A banner: loaded once, then shown and hidden until destroyed.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}
