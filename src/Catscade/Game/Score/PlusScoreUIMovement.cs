/*
 * Shows a step's grade word and points, then hides its own object through one delayed call that
 * each new step restarts.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Tasks;
using Catscade.Engine.UI;

namespace Catscade.Game.Score;

/// <summary>The floating points label: shown per step, hidden 0.3 s of game time after the last one.</summary>
public sealed class PlusScoreUIMovement : Component
{
    private static readonly WaitForSeconds ShowTime = new(0.3f);

    public Text? p_TextWords;
    public Text? p_Score;
    public TaskHandle? m_Courutin;

    private DelayedCall? _off;

    public void SetScorePlusText(string str, int score, Color color)
    {
        GameObject.SetActive(true);
        if (p_TextWords is not null)
        {
            p_TextWords.Value = str;
            p_TextWords.Color = color;
        }

        if (p_Score is not null)
        {
            // With the prefix, a score of 3 reads "+3".
            p_Score.SetNumber(score, "+");
        }

        // Restarting the pending hide gives the newest label its full 0.3 s; an older countdown
        // left running would hide it early.
        m_Courutin = RestartTask(m_Courutin, (_off ??= new DelayedCall(ShowTime, OffNextTime)).Restart());
    }

    private void OffNextTime() => GameObject.SetActive(false);
}
