using Catscade.Engine.Core;
using Catscade.Engine.Physics;
using Catscade.Hub;

namespace Catscade.Game.Items;

/// <summary>The cat's coin collector: counts the coins it touches and gives every item back to the pool.</summary>
public sealed class ItemChecker : Component
{
    public ItemManager? p_ItemManager;

    public int m_Coin { get; set; }

    /// <summary>The run's coins; the counter starts again from zero.</summary>
    public int GetCoin()
    {
        var coins = m_Coin;
        m_Coin = 0;
        return coins;
    }

    protected override void Start() =>
        p_ItemManager = (ProjectManager.Instance?.p_SceneManager as MainSceneManager)?.p_ItemManager;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag != GameTags.Item)
        {
            return;
        }

        if (other.GetComponent<Item>() is { m_ItemState: ItemState.Coin })
        {
            m_Coin++;
        }

        p_ItemManager?.ReturnTong(other.GameObject);
    }
}
