/*
 * Names the surfaces a stair style can choose; StairSurfaces.Draw switches on them, except Cloud,
 * which StairArt.Paint handles itself.
 */
namespace Catscade.Art.Skins;

/// <summary>The surface drawn on a stair block.</summary>
public enum StairPattern
{
    Plain,
    Wood,
    Stone,
    Brick,
    Ice,
    CandyStripe,
    Metal,
    Earth,
    Cloud,
    Gold,
    Crystal,
    Checker,
    Dots,
    Zigzag,
    Hearts,
    Stars,
    Waves,
    Bamboo,
    Marble,
    Cookie,
    Leaves,
    Sand,
    Mosaic,
    PianoKeys,
    Rainbow,
}
