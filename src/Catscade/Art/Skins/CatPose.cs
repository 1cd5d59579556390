namespace Catscade.Art.Skins;

/// <summary>The cat's pictures: sitting, hopping to either side, and knocked out.</summary>
public enum CatPose
{
    Idle,
    Left,
    Right,
    Dead,
}
