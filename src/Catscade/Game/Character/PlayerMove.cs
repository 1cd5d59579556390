using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Game.Field;
using Catscade.Game.Score;
using Catscade.Hub;
using Catscade.Replay;

namespace Catscade.Game.Character;

/// <summary>One tap, one diagonal step down to that side (or a hit on a stair too tough to leave).</summary>
public sealed class PlayerMove : Component
{
    public float direction;
    public Player? p_Player;
    public Animator? p_Animator;
    public UIManager? p_UIManager;
    public RunRecorder? p_RunRecorder;

    public void MoveLeft() => Command(RunInputKind.Left);

    public void MoveRight() => Command(RunInputKind.Right);

    /// <summary>The step itself, taken now.</summary>
    public void StepLeft()
    {
        if (p_Player is not { isDead: false } player)
        {
            return;
        }

        player.StartGame();
        player.SetAnimation(Player.LeftTrigger);
        player.Changesprite();
        direction = -2f;
        if (player.triggerCount != 0)
        {
            Move();
        }
    }

    /// <summary>The step itself, taken now.</summary>
    public void StepRight()
    {
        if (p_Player is not { isDead: false } player)
        {
            return;
        }

        player.StartGame();
        direction = 2f;
        player.SetAnimation(Player.RightTrigger);
        player.Changesprite();
        if (player.triggerCount != 0)
        {
            Move();
        }
    }

    /// <summary>Hit the stair when it would survive the hit; otherwise step onto the next spot.</summary>
    public void Move()
    {
        if (p_Player?.Target is not { } target)
        {
            return;
        }

        p_Player.p_CameraManager?.ShackCamera();
        if (target.GetComponent<Stairs>() is { } stair && stair.m_Life - p_Player.PlayerPower > 0)
        {
            stair.SetLife(-p_Player.PlayerPower);
            stair.Effect();
            return;
        }

        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(
            p.X + (direction * p_Player.sideMoveDistance),
            p.Y - p_Player.downMoveDistance,
            0f);
    }

    /// <summary>A control's step: the run's tape takes it at its point of the logic step (so a replay takes it at the same point); without a tape, at once.</summary>
    private void Command(RunInputKind kind)
    {
        if (p_RunRecorder is { } tape)
        {
            tape.Command(kind);
        }
        else if (kind == RunInputKind.Left)
        {
            StepLeft();
        }
        else
        {
            StepRight();
        }
    }

    protected override void Start()
    {
        p_Player = GetComponent<Player>();
        p_Animator = GetComponent<Animator>();
        if (ProjectManager.Instance?.p_SceneManager is not MainSceneManager scene)
        {
            return;
        }

        p_UIManager = scene.p_UIManager;
        p_RunRecorder = scene.p_RunRecorder;
        scene.p_LeftButton?.OnClickEvent.AddListener(MoveLeft);
        scene.p_RightButton?.OnClickEvent.AddListener(MoveRight);
    }
}
