namespace Catscade.Online;

/// <summary>The shop catalogue as the operator uploads it: four categories, in upload order.</summary>
public static class SkinCatalogue
{
    public const int Price = 100;

    public static IReadOnlyList<ShopInformation> Categories { get; } =
    [
        Category(SkinState.PlayerSkin, ["Cat0", "Cat1"], 2),
        Category(SkinState.BackgoundSkin, ["DefaultBackGround", "DayTime", "NightTime", .. Numbered("BackGround", 12)], 15),
        Category(SkinState.StairSkin, ["SquareStair", .. Numbered("Stair", 25)], 26),
        Category(SkinState.StairParticleSkin, ["SquareParticle", "Particle0"], 3),
    ];

    public static string TagOf(SkinState state) => state.ToString();

    private static ShopInformation Category(SkinState state, string[] names, int prices) => new()
    {
        Tag = TagOf(state),
        ShopSkinName = names,
        ShopSkinPrice = Enumerable.Repeat(Price, prices).ToArray(),
    };

    private static IEnumerable<string> Numbered(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
