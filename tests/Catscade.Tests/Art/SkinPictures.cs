using System.Numerics;
using Catscade.Online;

namespace Catscade.Tests.Art;

/// <summary>
/// Every picture the skins promise, by family, with the size, pixels per unit and pivot that
/// the run and the shop rely on. The keys come from the shop catalogue, not from the art.
/// </summary>
public static class SkinPictures
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Feet = new(0.5f, 0f);

    public static readonly string[] Poses = ["Idle", "Left", "Right", "Dead"];

    public static IReadOnlyList<string> KeysOf(SkinState state) =>
        SkinCatalogue.Categories.Single(c => c.Tag == SkinCatalogue.TagOf(state)).ShopSkinName;

    /// <summary>Family name, then every (path, width, height, pixels per unit, pivot) of that family.</summary>
    public static IEnumerable<(string Family, Expected[] Pictures)> Families()
    {
        yield return ("Background", [.. KeysOf(SkinState.BackgoundSkin).Select(k => new Expected("Background/" + k, 540, 960, 48f, Centre))]);
        yield return ("Stair", [.. KeysOf(SkinState.StairSkin).Select(k => new Expected("Stair/" + k, 256, 64, 100f, Centre))]);
        yield return ("StairEffect", [.. KeysOf(SkinState.StairParticleSkin).Select(k => new Expected("StairEffect/" + k, 32, 32, 100f, Centre))]);
        yield return ("PlayerArt", [.. KeysOf(SkinState.PlayerSkin).SelectMany(k => Poses.Select(p => new Expected($"PlayerArt/{k}/{p}", 256, 256, 128f, Feet)))]);
        yield return ("ShopImage", [.. SkinCatalogue.Categories.SelectMany(c => c.ShopSkinName.Select(k => new Expected($"ShopImage/{c.Tag}/{k}", 256, 256, 100f, Centre)))]);
        yield return ("Single", [
            new Expected("Item/CoinArt", 96, 96, 128f, Centre),
            new Expected("UI/Lock", 128, 128, 100f, Centre),
            new Expected("UI/Curtain", 270, 480, 48f, Centre),
        ]);
    }

    public sealed record Expected(string Path, int Width, int Height, float PixelsPerUnit, Vector2 Pivot);
}
