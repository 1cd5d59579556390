/*
 * Carries the cat through one run, from its place on the stairs to the report of its result. Init
 * copies the links and step distances that the scene already holds, and StairsManager later calls
 * SetToReady and ReturnToNormalState. PlayerMove then starts the game through StartGame and reads
 * isDead, triggerCount and Target before it moves the cat. Death goes through Dead, which starts
 * DeadEffect: it blinks and hides the cat, calls ReportRun, then opens the results.
 */
using System.Collections;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tasks;
using Catscade.Game.Field;
using Catscade.Game.Items;
using Catscade.Game.Score;
using Catscade.Game.Timer;
using Catscade.Game.View;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.Game.Character;

/// <summary>The cat: its state, its power against stairs, and its death.</summary>
public sealed class Player : Component
{
    public const string LeftTrigger = "Left";
    public const string RightTrigger = "Right";
    public const string DieTrigger = "Die";

    private static readonly WaitForSecondsRealtime Flicker = new(0.08f);
    private static readonly WaitForSecondsRealtime BeforeResults = new(1f);
    private static readonly Vector3 AboveStair = new(0f, 2.85f, 0f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.5f);

    public float sideMoveDistance;
    public float downMoveDistance;
    /// <summary>
    /// Zero means nothing is underfoot: PlayerMove then turns the cat without moving it, and
    /// DeadCheck ends the run.
    /// </summary>
    public int triggerCount;
    public bool isDead;
    public StairsManager? stairsManager;
    public UIManager? p_UIManager;
    public CameraManager? p_CameraManager;
    public MainSceneManager? p_MainSceneManager;
    public Camera? p_Camera;
    public ItemChecker? m_ItemChecker;
    public FollowerManager? p_FollowerManager;
    public bool isStairsReady;
    public bool isFirstTouch;
    public GameObject? Target;
    public int PlayerPower = 1;
    public Animator? m_Animator;
    public E_PlayerState e_PlayerState = E_PlayerState.Normal;

    public void Init(MainSceneManager mainSceneManager)
    {
        p_MainSceneManager = mainSceneManager;
        // PoopStair gives a stair a life of 1 to 9, so 9 - 100 is below zero and PlayerMove.Move
        // steps instead of hitting.
        PlayerPower = 100;
        stairsManager = mainSceneManager.p_StairManager;
        p_UIManager = mainSceneManager.p_UIManager;
        p_Camera = mainSceneManager.p_CameraManager?.GetComponent<Camera>();
        p_CameraManager = mainSceneManager.p_CameraManager;
        if (stairsManager is not null)
        {
            // Copied once, so both sides must agree from here on. With the default distanceX of
            // 1.5, Move shifts the cat 2 * 1.5 = 3 sideways, the same 3 that PoopStair puts
            // between neighbouring stairs.
            sideMoveDistance = stairsManager.distanceX;
            downMoveDistance = stairsManager.distanceY;
        }

        m_Animator = GetComponent<Animator>();
    }

    public void StartGame()
    {
        if (isFirstTouch)
        {
            return;
        }

        isFirstTouch = true;
        p_UIManager?.StartGame();
    }

    public void ReturnToNormalState()
    {
        if (stairsManager is not null)
        {
            // Needs at least one placed stair, because GetNearstPosition takes the last entry of
            // the sorted list and throws when it is empty.
            Transform.Position = stairsManager.GetNearstPosition().Transform.Position + AboveStair;
        }

        Transform.LocalScale = Vector3.One;
        if (p_Camera is not null)
        {
            p_Camera.OrthographicSize = 30f;
        }
    }

    public void Changesprite() => p_FollowerManager?.Changesprite(GetComponent<SpriteRenderer>()?.Sprite);

    public void DeadCheck()
    {
        // The count must be up to date before this call; in any state but Normal an empty count
        // does not kill.
        if (e_PlayerState == E_PlayerState.Normal && triggerCount == 0)
        {
            Dead();
        }
    }

    public void Dead()
    {
        // A fall and the curtain can both end the run; one death sequence reports it once.
        if (isDead)
        {
            return;
        }

        p_MainSceneManager?.FinishGame();
        StartTask(DeadEffect());
    }

    public void SetAnimation(string key) => m_Animator?.SetTrigger(key);

    public void SetToReady() => isStairsReady = true;

    public void CallCameraZoomIn()
    {
        if (p_CameraManager is null)
        {
            return;
        }

        p_CameraManager.yOffset = 0;
        StartTask(p_CameraManager.ZoomInToPlayerWhenGameOver());
    }

    public void HidePlayerObj()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Enabled = false;
        }
    }

    private IEnumerator DeadEffect()
    {
        // Raised before the first wait, because Dead, PlayerMove and PlayerSoundCue all go by this
        // flag.
        isDead = true;
        SetAnimation(DieTrigger);
        // A missing link anywhere in this chain skips the step, and the rest of the sequence still
        // runs.
        if (p_MainSceneManager?.p_TimerManager?.P_TimerRect?.GetComponent<EnemyMovement>() is { } curtain)
        {
            curtain.Enabled = false;
        }

        CallCameraZoomIn();
        var renderer = GetComponent<SpriteRenderer>();
        // Four blinks of two 0.08 s waits take about 0.64 s and end on white.
        var count = 4;
        while (count >= 1)
        {
            Changesprite();
            SetTint(renderer, Dim);
            yield return Flicker;
            SetTint(renderer, Color.White);
            yield return Flicker;
            count--;
        }

        // Hides the renderer and leaves the object active, so this task can go on to the results.
        HidePlayerObj();
        ReportRun();
        yield return BeforeResults;
        if (p_UIManager is not null)
        {
            StartTask(p_UIManager.GameoverCoroutine());
        }
    }

    private void ReportRun()
    {
        // GetCoin also sets the counter to zero, so it is read once and the value is used for both
        // the tape and the hub.
        var coins = m_ItemChecker?.GetCoin() ?? 0;
        if (ProjectManager.Instance is not { } hub || p_UIManager is null)
        {
            return;
        }

        // The run's tape saves its record; a replayed run's result goes to the replayer, never into the profile.
        var zestrel = p_UIManager.m_dicComboStack.GetValueOrDefault(ComboState.Zestrel);
        var tape = p_MainSceneManager?.p_RunRecorder;
        // Without a tape the left side is null, which does not equal false, so the run is still
        // reported.
        if (tape?.Finish(p_UIManager.currentScore, zestrel, coins) == false)
        {
            return;
        }

        // The record goes first, so that a leaderboard write this run leads to finds it verified.
        if (tape?.Finished is { } record)
        {
            hub.SubmitRun(record, new ReplayResult(p_UIManager.currentScore, zestrel, coins, record.Steps));
        }

        hub.SetPlayerScore(
            p_UIManager.m_dicComboStack,
            p_UIManager.currentScore,
            coins,
            () => hub.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(null, null));
    }

    private static void SetTint(SpriteRenderer? renderer, Color color)
    {
        if (renderer is not null)
        {
            renderer.Color = color;
        }
    }
}
