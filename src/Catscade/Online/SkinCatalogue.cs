using Catscade.Services.Database;

namespace Catscade.Online;

/// <summary>
/// The shop catalogue as the operator uploads it, in upload order, one category a skin state:
/// the services' own definition (which seeds the server) in the game's document form.
/// </summary>
public static class SkinCatalogue
{
    public static IReadOnlyList<ShopInformation> Categories { get; } =
        [.. Catalogue.Categories.Select(c => new ShopInformation { Tag = c.Tag, ShopSkinName = [.. c.Names], ShopSkinPrice = [.. c.Prices] })];

    public static string TagOf(SkinState state) => state.ToString();
}
