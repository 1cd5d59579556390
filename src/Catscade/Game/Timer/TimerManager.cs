/*
 * Fits the curtain's rect and collider to the screen, then initialises its mover, which takes its
 * start position from the rect's height, so the sizing has to come first.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Physics;
using Catscade.Engine.UI;

namespace Catscade.Game.Timer;

/// <summary>The run's timer: sizes the curtain to the screen and sets up its mover.</summary>
public sealed class TimerManager : Component
{
    public GameObject? P_TimerRect;

    public void Init()
    {
        if (P_TimerRect is null)
        {
            return;
        }

        var screen = GameRuntime.ScreenSize;
        P_TimerRect.GetComponent<RectTransform>()?.SetSize(screen);
        if (P_TimerRect.GetComponent<BoxCollider2D>() is { } box)
        {
            box.Size = screen;
            // Whole-number halving drops the fraction: a screen height of 1921 gives 960.
            box.Offset = new Vector2(0f, (int)screen.Y / 2);
        }

        P_TimerRect.GetComponent<EnemyMovement>()?.Init();
    }
}
