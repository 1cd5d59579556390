using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;

namespace Catscade.Shop;

/// <summary>
/// One skin in the shop: a selectable tile with its picture, price and lock. Selecting an owned
/// skin makes it present; selecting one not owned opens the purchase window when the coins reach
/// its price, and otherwise moves the selection back to the present skin and says that the coins
/// fall short.
/// </summary>
public sealed class ShopSkinMevement : Component
{
    public const string NotEnoughCoinsMessage = "Not Enough Coins";

    public SkinState p_SkinState;
    public ShopManager? p_ShopManager;
    public Toggle? m_Toggle;
    public int m_Price;
    public string m_Skinkey = "";
    public Text? p_PriceText;
    public Image? p_ShwoingImage;
    public Image? p_LockImage;

    public bool isUnlock { get; private set; }

    public void Setup(ShopManager shopManager, SkinState state, ToggleGroup? toggleGroup, Sprite? sprite, string name, int price)
    {
        p_SkinState = state;
        p_ShopManager = shopManager;
        m_Toggle = GetComponent<Toggle>();
        if (m_Toggle is not null)
        {
            m_Toggle.Group = toggleGroup;
            m_Toggle.OnValueChanged.AddListener(_ => OnChangeState());
        }

        if (p_ShwoingImage is not null)
        {
            p_ShwoingImage.Sprite = sprite;
            if (p_ShwoingImage.GetComponent<Outline>() is { } outline)
            {
                outline.Enabled = state == SkinState.StairParticleSkin;
            }
        }

        m_Skinkey = name;
        m_Price = price;
        if (p_PriceText is not null)
        {
            p_PriceText.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The selection of this entry; changes while the shop is set up, and switching off, do nothing.</summary>
    public void OnChangeState()
    {
        if (p_ShopManager is not { isSetUp: true } shop || m_Toggle is not { IsOn: true })
        {
            return;
        }

        var hub = ProjectManager.Instance;
        hub?.p_SoundManager?.PlayerUISound(InterfaceSounds.Click);
        if (isUnlock)
        {
            Log.Log(m_Skinkey);
            shop.UpdateSkin(p_SkinState, m_Skinkey);
            return;
        }

        if (hub?.p_PlayerInfomation is not { } profile)
        {
            return;
        }

        if (profile.GetOwnedSkins(p_SkinState).Contains(m_Skinkey))
        {
            FinishPaidPurchase();
            return;
        }

        var coins = profile.PlayerCoin;
        if (coins < m_Price)
        {
            Log.Log("돈없음 : " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            shop.OnToggle(p_SkinState);
            hub.p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, NotEnoughCoinsMessage, reason: NotEnoughCoinsReason(coins));
            return;
        }

        Log.Log("p_ShopSystemMessageWindowMovement Onepn/" + GameObject.Name + "/" + p_ShwoingImage?.Sprite?.Name);
        shop.p_ShopSystemMessageWindowMovement?.SetShopSystemMessageWindowMovement(m_Skinkey, coins, m_Price, this, UnlockSckin);
    }

    /// <summary>With true, selects this entry; false does nothing (the group switches entries off).</summary>
    public void SetOnOffPresentSkin(bool isOnOff)
    {
        if (isOnOff && m_Toggle is not null)
        {
            m_Toggle.IsOn = true;
        }
    }

    /// <summary>The purchase: the price leaves the coins, the skin joins the owned list, the profile goes to the server.</summary>
    public void UnlockSckin()
    {
        if (ProjectManager.Instance is not { p_PlayerInfomation: { } profile } hub)
        {
            return;
        }

        if (profile.GetOwnedSkins(p_SkinState).Contains(m_Skinkey))
        {
            // Paid for already: only the profile's upload is missing.
            FinishPaidPurchase();
            return;
        }

        profile.PlayerCoin -= m_Price;
        Log.Log(p_SkinState + "/" + m_Skinkey);
        hub.AddPlayerSkinInfo(p_SkinState, m_Skinkey, () => hub.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(UpdateInfo, null));
    }

    /// <summary>The server has the profile with the bought skin: show the coins and make it present.</summary>
    public void UpdateInfo()
    {
        isUnlock = true;
        if (ProjectManager.Instance?.p_SceneManager is ICoinCountView lobby)
        {
            lobby.UpdatePlayerCoin(null);
        }

        p_ShopManager?.UpdateSkin(p_SkinState, m_Skinkey);
    }

    public string GetKey() => m_Skinkey;

    /// <summary>The line under the refusal: what the skin costs and what the player has.</summary>
    public string NotEnoughCoinsReason(int coins) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"This skin costs {m_Price} coins; you have {coins}.");

    public void SKinUnlock() => isUnlock = true;

    /// <summary>
    /// A purchase whose profile upload failed: the profile already owns the skin and has paid for
    /// it, so the coins stay as they are and only the upload is made again.
    /// </summary>
    private void FinishPaidPurchase()
    {
        Log.Log("Paid before, sending the profile again/" + p_SkinState + "/" + m_Skinkey);
        ProjectManager.Instance?.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(UpdateInfo, null);
    }
}
