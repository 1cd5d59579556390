namespace Catscade.Art.Skins;

/// <summary>What lies on top of a stair block.</summary>
public enum StairTop
{
    None,
    Grass,
    Snow,
    Frosting,
}
