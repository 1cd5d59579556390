using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Online;

namespace Catscade.Game.Score;

/// <summary>
/// The result and pause panel: the run's score and best streaks, with the restart control when
/// the run is over and the resume control during a pause. Game time stands still while it shows
/// (the panel holds the run's pause).
/// </summary>
public sealed class GameOverUIMovement : Component
{
    private static readonly ComboState[] Grades = [ComboState.Bad, ComboState.Normal, ComboState.Good, ComboState.Zestrel];

    public Text[] ScoreTexts = [];
    public GameObject? p_RestartGame;
    public GameObject? p_BackToGame;

    public void Setting(UIManager uimanager, bool isFinishGame)
    {
        if (ScoreTexts.Length > 0)
        {
            ScoreTexts[0].Value = uimanager.currentScore.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < Grades.Length && i + 1 < ScoreTexts.Length; i++)
        {
            var best = uimanager.m_dicComboStack.GetValueOrDefault(Grades[i]);
            ScoreTexts[i + 1].Value = best.ToString(CultureInfo.InvariantCulture);
        }

        p_RestartGame?.SetActive(isFinishGame);
        p_BackToGame?.SetActive(!isFinishGame);

        // Enter (or Space) plays again on the result, and goes on with the run on the pause.
        if (GetComponent<Form>() is { } form)
        {
            form.SubmitButton = (isFinishGame ? p_RestartGame : p_BackToGame)?.GetComponent<Button>();
        }
    }
}
