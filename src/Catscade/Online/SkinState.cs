namespace Catscade.Online;

/// <summary>Skin category: selects one present skin, one owned list, one catalogue tag.</summary>
public enum SkinState
{
    PlayerSkin = 0,
    BackgoundSkin = 1,
    StairSkin = 2,
    StairParticleSkin = 3,
}
