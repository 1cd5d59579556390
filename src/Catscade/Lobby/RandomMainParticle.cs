using System.Globalization;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;

namespace Catscade.Lobby;

/// <summary>One of the lobby's decorative particle pictures: keeps its width, takes a skin's picture, plays a random one of four moves.</summary>
public sealed class RandomMainParticle : Component
{
    public Animator? p_Animator;
    public Image? p_Image;
    public Vector2 m_Size;

    /// <summary>Shows the sprite at this object's width with the sprite's proportions.</summary>
    public void Setup(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (p_Image is null)
        {
            return;
        }

        p_Image.Sprite = sprite;
        p_Image.SetNativeSize();
        var w = sprite.Region.Width;
        var h = sprite.Region.Height;
        if (w <= 0f || m_Size.X <= 0f)
        {
            return;
        }

        var f = w / m_Size.X;
        GetComponent<RectTransform>()?.SetSize(new Vector2(w / f, h / f));
    }

    public void SetEvent()
    {
        if (p_Animator is null)
        {
            return;
        }

        var n = Random.Range(0, 4);
        p_Animator.SetTrigger(n.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Awake() => m_Size = GetComponent<RectTransform>()?.Size ?? Vector2.Zero;

    protected override void OnEnable() => SetEvent();
}
