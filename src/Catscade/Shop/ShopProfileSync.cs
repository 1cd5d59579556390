using Catscade.Online;

namespace Catscade.Shop;

/// <summary>
/// Tells the shop what a profile owns and wears: every owned skin unlocked, each category's
/// present skin selected, then the shop marked built. The lobby does this at every opening.
/// </summary>
public static class ShopProfileSync
{
    public static void Apply(ShopManager shop, PlayerInfomation profile)
    {
        foreach (var state in Enum.GetValues<SkinState>())
        {
            foreach (var key in profile.GetOwnedSkins(state))
            {
                shop.AddUnLockSkin(state, key);
            }
        }

        foreach (var state in Enum.GetValues<SkinState>())
        {
            shop.UpdateSkin(state, profile.GetPresentSkin(state));
        }

        shop.ShopManagerUpdate();
    }
}
