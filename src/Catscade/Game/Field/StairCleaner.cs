using Catscade.Engine.Core;
using Catscade.Engine.Physics;
using Catscade.Game.Items;
using Catscade.Hub;

namespace Catscade.Game.Field;

/// <summary>
/// A trigger area that sweeps blocks and coins out of play: a cleaner removes blocks without
/// credit, a braker as if the player had broken them. Coins go back to their pool either way.
/// </summary>
public sealed class StairCleaner : Component
{
    public StairBraker m_BrakerState;
    public ItemManager? m_ItemManager;

    public enum StairBraker
    {
        Cleaner = 0,
        Braker = 1,
    }

    protected override void Start() =>
        m_ItemManager = (ProjectManager.Instance?.p_SceneManager as MainSceneManager)?.p_ItemManager;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag == GameTags.Item)
        {
            m_ItemManager?.ReturnTong(other.GameObject);
        }
        else if (other.Tag == GameTags.Stairs)
        {
            Log.Log("BrakeStairByStairsCleaner");
            if (other.GetComponent<Stairs>() is { } stair)
            {
                stair.m_DestroyByPlayer = m_BrakerState == StairBraker.Braker ? DestoryByWho.Player : DestoryByWho.Cleaner;
            }

            other.GameObject.SetActive(false);
        }
    }
}
