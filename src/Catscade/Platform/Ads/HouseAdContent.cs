namespace Catscade.Platform.Ads;

/// <summary>What the house advertisements advertise: the game's own skins, by their resource paths.</summary>
public sealed record HouseAdContent(string Title, string Caption, string Picture, string Background)
{
    /// <summary>Drawn by the advertisements themselves, for a skin picture that is not there.</summary>
    public const string FallbackPicture = "Ads/Cat";

    public static IReadOnlyList<HouseAdContent> All { get; } =
    [
        new("Meet the night cat!", "Cat1 waits in the shop", "PlayerArt/Cat1/Idle", "Background/NightTime"),
        new("Run in the sunshine", "The DayTime background, 100 coins", "PlayerArt/Cat0/Idle", "Background/DayTime"),
        new("New stairs to break", "26 stair skins in the shop", "ShopImage/StairSkin/Stair3", "Background/BackGround2"),
        new("Sparkle every step", "Particle0 for your stair breaks", "ShopImage/StairParticleSkin/Particle0", "Background/BackGround5"),
        new("Fifteen skies to run under", "Backgrounds in the shop", "ShopImage/BackgoundSkin/NightTime", "Background/BackGround8"),
    ];
}
