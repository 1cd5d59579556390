using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Hub;

namespace Catscade.Shop;

/// <summary>The coin count in the shop's header: follows the profile, rewriting the text only when the count changes.</summary>
public sealed class ShopCoinView : Component
{
    private int _shown = int.MinValue;

    public Text? p_Text;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (p_Text is null || ProjectManager.Instance?.p_PlayerInfomation is not { } profile || profile.PlayerCoin == _shown)
        {
            return;
        }

        _shown = profile.PlayerCoin;
        p_Text.Value = _shown.ToString(CultureInfo.InvariantCulture);
    }
}
