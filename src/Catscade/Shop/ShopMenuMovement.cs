using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;

namespace Catscade.Shop;

/// <summary>A category tab: its toggle shows or hides the category's content panel.</summary>
public sealed class ShopMenuMovement : Component
{
    public SkinState p_SkinState;
    public Toggle? P_Toggle;
    public ShopManager? p_ShopManager;
    public RectTransform? p_Root;

    public void ChangeState()
    {
        var isOn = P_Toggle?.IsOn ?? false;
        Log.Log("ChangeState/" + p_SkinState + "/" + (isOn ? "True" : "False"));
        p_ShopManager?.OnShopMenu(p_SkinState, isOn);
        if (isOn)
        {
            ProjectManager.Instance?.p_SoundManager?.PlayerUISound(InterfaceSounds.Click);
        }
    }

    /// <summary>Four tabs across the root, 50 units left over for the gaps.</summary>
    protected override void Start()
    {
        if (p_Root is null || GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        rect.SetSize(new Vector2((p_Root.Size.X - 50f) * 0.25f, rect.Size.Y));
    }
}
