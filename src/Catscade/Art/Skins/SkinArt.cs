namespace Catscade.Art.Skins;

/// <summary>
/// Makes the pictures and sounds of the skins and the run by resource path: one family of
/// paths per class. Unknown keys give nothing, so a caller sees a missing resource.
/// </summary>
public static class SkinArt
{
    public static object? Make(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
        {
            return null;
        }

        var rest = path[(slash + 1)..];
        return path[..slash] switch
        {
            "Background" => BackgroundArt.Make(rest),
            "Stair" => StairArt.Make(rest),
            "StairEffect" => ParticleArt.Make(rest),
            "PlayerArt" => CatArt.Make(rest),
            "ShopImage" => ShopImageArt.Make(rest),
            "Item" when rest == CoinArt.Name => CoinArt.Make(),
            "UI" when rest == ShopImageArt.LockName => ShopImageArt.MakeLock(),
            "UI" when rest == CurtainArt.Name => CurtainArt.Make(),
            "Sound" => RunSounds.Make(rest),
            _ => null,
        };
    }
}
