using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Hub;

namespace Catscade.Shop;

/// <summary>
/// The purchase window: the skin's key, then the coins, the price and what is left. Opening it
/// pushes the back event that closes it, so its close button and the back key close it alike.
/// </summary>
public sealed class ShopSystemMessageWindowMovement : Component
{
    public const string LogLine = "SetShopSystemMessageWindowMovement";

    public Text? p_ExplainText;
    public Button? p_BuyButton;
    public ShopSkinMevement? m_ShopSkinMevement;

    public void SetShopSystemMessageWindowMovement(string name, int coin, int price, ShopSkinMevement skinMevement, Action? callBack)
    {
        if (p_ExplainText is not null)
        {
            p_ExplainText.Value = Explain(name, coin, price);
        }

        if (callBack is null || ProjectManager.Instance is not { } hub)
        {
            return;
        }

        Log.Log(LogLine);
        hub.m_BackEvents.Push(() =>
        {
            GameObject.SetActive(false);
            Log.Log(LogLine);
        });
        GameObject.SetActive(true);
        m_ShopSkinMevement = skinMevement;
        if (p_BuyButton is not { } buy)
        {
            return;
        }

        buy.OnClickEvent.RemoveAllListeners();
        buy.OnClickEvent.AddListener(callBack);
        buy.OnClickEvent.AddListener(hub.PopBackEvent);
        buy.OnClickEvent.AddListener(() => m_ShopSkinMevement?.p_LockImage?.GameObject.SetActive(false));
        buy.OnClickEvent.AddListener(() => m_ShopSkinMevement?.p_PriceText?.GameObject.SetActive(false));
    }

    /// <summary>Bound to the close button: runs the top back event, which is this window's.</summary>
    public void CloseWindow() => ProjectManager.Instance?.PopBackEvent();

    /// <summary>"Cat1\n100 - 100 : 0": the key, then coins - price : coins left.</summary>
    public static string Explain(string name, int coin, int price) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}\n{coin} - {price} : {coin - price}");

    protected override void OnEnable() => p_BuyButton?.OnClickEvent.RemoveAllListeners();
}
