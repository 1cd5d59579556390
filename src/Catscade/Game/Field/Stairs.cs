/*
 * Ties a block's end to its being hidden. StairsManager links and places the block, PlayerMove
 * lowers its life through SetLife, and StairCleaner sets m_DestroyByPlayer before it hides the
 * block. OnDisable then runs Burst and returns the block to the manager, which may place it again.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Game.Score;
using Catscade.Game.Timer;

namespace Catscade.Game.Field;

/// <summary>
/// One stair block: its life and life colours, its highlight overlay, and what happens when it
/// leaves play (it is hidden): a burst, the player's credit when the player broke it, and the
/// way back into the generator's pool.
/// </summary>
public sealed class Stairs : Component
{
    public Color[] m_LifeColor = [];
    public int m_Life;
    /// <summary>
    /// Keeps the starting life, so a block worn down from 7 to 2 still bursts in colour 7.
    /// </summary>
    public int m_LifeOgrine;
    public StairEffectManager? m_StairEffectManager;
    public StairsManager? m_StairsManager;
    public UIManager? p_UIManager;
    public EnemyMovement? p_EnemyMovement;
    public DestoryByWho m_DestroyByPlayer;
    public SpriteRenderer? m_SpriteRenderer;
    public GameObject? p_Effect;
    public bool isNormalStair;
    public bool isNormalEffect;

    public void SetStair(bool isStair, bool isEffect)
    {
        isNormalStair = isStair;
        isNormalEffect = isEffect;
    }

    public void SetInitLife(int velue)
    {
        m_Life = velue;
        m_LifeOgrine = velue;
        if (isNormalStair)
        {
            // Life is used directly as an index, so a normal stair needs colours for 0 to 9 when
            // lives run from 1 to 9.
            Paint(m_LifeColor[m_Life]);
        }
    }

    public void SetLife(int velue)
    {
        // The value is added, so a hit passes a negative number: life 5 with -1 leaves 4. Move
        // calls this when some life will remain, which keeps the index above zero.
        m_Life += velue;
        if (isNormalStair)
        {
            Paint(m_LifeColor[m_Life]);
        }
    }

    public void SetSprite(Sprite? sprite)
    {
        if (m_SpriteRenderer is not null)
        {
            m_SpriteRenderer.Sprite = sprite;
        }

        if (OverlayRenderer is { } overlay)
        {
            overlay.Sprite = sprite;
        }
    }

    public void Effect()
    {
        Log.Log("StairsEffect Start");
        p_Effect?.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Taking the old scene down is not leaving play: no burst, no credit, no new placement.
        if (Runtime.Scenes.IsUnloading)
        {
            return;
        }

        // The burst comes before the return, because it reads this block's position and the return
        // can start new placements.
        if (m_StairEffectManager is not null)
        {
            Burst();
        }

        if (m_StairsManager is not null)
        {
            p_Effect?.SetActive(false);
            m_StairsManager.ReturnToTong(GameObject);
        }
    }

    private SpriteRenderer? OverlayRenderer => p_Effect?.GetComponent<SpriteRenderer>();

    private void Burst()
    {
        Color color;
        if (m_DestroyByPlayer == DestoryByWho.Player)
        {
            color = m_LifeColor[m_LifeOgrine];
            p_UIManager?.SetComboTimer();
            p_EnemyMovement?.GetDamage(30);
            m_StairsManager?.Vibration.Vibrate(50);
            m_StairsManager?.p_AudioSource?.Play();
        }
        else
        {
            color = Color.Black;
        }

        m_StairEffectManager!.PoopEffect(Transform.Position, color, isNormalEffect);
        // Resets the blame for the pooled block's next use, so a later hide earns no credit unless
        // it is marked again.
        m_DestroyByPlayer = DestoryByWho.Cleaner;
    }

    private void Paint(Color color)
    {
        if (m_SpriteRenderer is not null)
        {
            m_SpriteRenderer.Color = color;
        }

        if (OverlayRenderer is { } overlay)
        {
            overlay.Color = color;
        }
    }
}
