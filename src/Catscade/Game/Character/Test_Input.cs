using Catscade.Engine.Core;
using Catscade.Engine.Input;

namespace Catscade.Game.Character;

/// <summary>The arrow keys as the two move buttons: one move a frame, right first.</summary>
public sealed class Test_Input : Component
{
    public Player? p_Player;
    public PlayerMove? p_PlayerMove;

    protected override void Start()
    {
        p_Player = GetComponent<Player>();
        p_PlayerMove = GetComponent<PlayerMove>();
    }

    protected override void Update()
    {
        // Time stands still behind an open panel, card or message; the cat does not step behind it.
        if (p_Player is null || p_PlayerMove is null || Time.TimeScale <= 0f || p_Player.p_MainSceneManager?.p_RunPause is { IsPaused: true })
        {
            return;
        }

        if (p_Player.e_PlayerState is not (E_PlayerState.Normal or E_PlayerState.WiatingToNormal))
        {
            return;
        }

        if (Input.GetKeyDown(Key.Right))
        {
            p_PlayerMove.MoveRight();
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            p_PlayerMove.MoveLeft();
        }
    }
}
