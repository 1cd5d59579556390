namespace Catscade.Online;

/// <summary>
/// One catalogue category, "ShopInformation/{Tag}". Names and prices pair by position; extra
/// prices beyond the names are ignored by readers.
/// </summary>
public sealed class ShopInformation
{
    public string? Tag;
    public string[] ShopSkinName = [];
    public int[] ShopSkinPrice = [];
}
