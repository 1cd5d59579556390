namespace Catscade.Game.Items;

/// <summary>Kinds of pick-up; only coins are ever placed.</summary>
public enum ItemState
{
    Coin = 0,
    MaxTimeUp = 1,
    MaxTimeDown = 2,
    SuperCatGageUp = 3,
    SuperCatGageDown = 4,
    SuperGageFullOnes = 5,
    SuperGageLostAll = 6,
    CatPowerUp = 7,
    CatPowerDown = 8,
}
