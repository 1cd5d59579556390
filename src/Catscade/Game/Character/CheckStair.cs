using Catscade.Engine.Core;
using Catscade.Engine.Physics;
using Catscade.Engine.Tasks;
using Catscade.Game.Field;

namespace Catscade.Game.Character;

/// <summary>
/// The cat's stair sensor: which stair it stands on, the break of the stair it leaves, and the
/// fall check half a second after it left one.
/// </summary>
public sealed class CheckStair : Component
{
    private static readonly WaitForSeconds FallDelay = new(0.5f);

    public Player? m_Player;
    public TaskHandle? C_CheckDie;

    private DelayedCall? _checkDie;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag != GameTags.Stairs || m_Player is null)
        {
            return;
        }

        if (other.GetComponent<Stairs>() is { } stair)
        {
            stair.m_DestroyByPlayer = DestoryByWho.Player;
            stair.Effect();
        }

        m_Player.Target = other.GameObject;
        m_Player.triggerCount = 1;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.Tag != GameTags.Stairs || m_Player is null)
        {
            return;
        }

        m_Player.Changesprite();
        m_Player.Target = other.GameObject;
        m_Player.triggerCount = 1;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag != GameTags.Stairs || m_Player is null)
        {
            return;
        }

        C_CheckDie = RestartTask(C_CheckDie, (_checkDie ??= new DelayedCall(FallDelay, CheckDie)).Restart());
        m_Player.triggerCount = 0;
        if (m_Player.e_PlayerState == E_PlayerState.Normal)
        {
            // Hiding a stair marked as the player's is what scores the step.
            other.GameObject.SetActive(false);
        }
    }

    private void CheckDie()
    {
        if (m_Player is { triggerCount: 0 })
        {
            m_Player.DeadCheck();
        }
    }
}
