/*
 * Gives the shop a small scene manager to work with. Start registers it and its sounds with the
 * hub, opening the shop pushes a back event, and Update passes Escape to the hub, which handles
 * the back key. The fields must be filled in by whoever builds the scene.
 */
using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Shop;
using Catscade.Sound;

namespace Catscade.Tests.Shop;

/// <summary>
/// A stand-in lobby for the shop's own tests: it opens, sets up and closes the shop as the lobby
/// does, shows the coin count, owns the scene's sounds and routes the back key to the hub.
/// </summary>
public sealed class StageLobby : Component, ICoinCountView
{
    public ShopManager? p_ShopManager;
    public Text? p_CoinText;
    public SoundManager? p_SoundManager;

    /// <summary>
    /// The first opening goes through Init, and later ones only apply the profile again. The back
    /// event is pushed at once in both cases, without waiting for Init to finish.
    /// </summary>
    public void OepnInvenShop()
    {
        if (ProjectManager.Instance is not { } hub || p_ShopManager is not { } shop)
        {
            return;
        }

        if (shop.isSetUp)
        {
            SetUpShopManager(() => shop.GameObject.SetActive(true));
        }
        else
        {
            shop.Init(() => SetUpShopManager(() => shop.GameObject.SetActive(true)));
        }

        hub.m_BackEvents.Push(() =>
        {
            // The panel is hidden from the success callback, so a failed upload leaves the shop
            // open.
            hub.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(() => shop.GameObject.SetActive(false), null);
            Log.Log("OepnInvenShop");
        });
    }

    /// <summary>
    /// Needs a shop and a loaded profile. The profile is applied before the callback shows the
    /// panel, so the player does not see stale entries.
    /// </summary>
    public void SetUpShopManager(Action? callBack)
    {
        var profile = ProjectManager.Instance!.p_PlayerInfomation!;
        var shop = p_ShopManager!;
        ShopProfileSync.Apply(shop, profile);
        callBack?.Invoke();
    }

    /// <summary>
    /// Shows 0 when there is no hub or profile. The callback runs even without a text to fill, so
    /// callers waiting on it are not held up.
    /// </summary>
    public void UpdatePlayerCoin(Action? callBack)
    {
        if (p_CoinText is not null)
        {
            p_CoinText.Value = (ProjectManager.Instance?.p_PlayerInfomation?.PlayerCoin ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        callBack?.Invoke();
    }

    protected override void Start()
    {
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        hub.SetSceneManager(this);
        hub.p_SoundManager = p_SoundManager;
        p_SoundManager?.SettingSounds(null);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            ProjectManager.Instance?.HandleBackKey();
        }
    }
}
