using System.Collections;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Tasks;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;

namespace Catscade.Game.Score;

/// <summary>
/// The run's score keeper: grades every step by the time since the previous one, scores it,
/// keeps the longest streak per grade, and runs the opening fade, the prompt and the results.
/// </summary>
public sealed class UIManager : Component
{
    private static readonly WaitForSecondsRealtime FadeTime = new(0.5f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly string[] ComboWords = ["Bad\n", "Normal\n", "Good\n", "Zestrel\n"];

    public int currentScore;
    public ComboState m_ComboState;
    public ComboState m_LastCombo;
    public int CountingComboCount;
    public Dictionary<ComboState, int> m_dicComboStack = [];
    public float ComboTime;
    public TaskHandle? m_ComboCoroutine;
    public Text? currentScoreText;
    public Text? p_ComboText;
    public PlusScoreUIMovement? p_PlusScoreUIMovement;
    public Text? BestScoreText;
    public Text? BestText;
    public GameObject? GameOverPanel;
    public GameObject? fadeInPanel;
    public GameObject? touchToStartObj;
    public GameObject? instructionPanel;
    public GameObject? p_Timer;
    public MainSceneManager? p_MainSceneManager;

    private Action? _closeInstruction;

    // The grading task's routine and handle, kept so that restarting it after a pause makes neither again.
    private RepeatingCall? _comboTimer;
    private TaskHandle? _comboTask;

    public void Init()
    {
        StartTask(FadeIn());
        InitScore();
        InitComboState();
    }

    public void InitScore()
    {
        currentScore = 0;
        if (currentScoreText is not null)
        {
            currentScoreText.Value = "0";
        }
    }

    public void InitComboState()
    {
        m_ComboState = ComboState.Bad;
        m_LastCombo = ComboState.Bad;
        m_dicComboStack.Add(ComboState.Bad, 0);
        m_dicComboStack.Add(ComboState.Normal, 0);
        m_dicComboStack.Add(ComboState.Good, 0);
        m_dicComboStack.Add(ComboState.Zestrel, 0);
    }

    /// <summary>One step: graded by the grade in force, streak counted, scored.</summary>
    public void SetComboTimer()
    {
        if (p_MainSceneManager is { IsFinishGame: true })
        {
            StopAllTasks();
            return;
        }

        var grade = m_ComboState;
        if (m_ComboState == m_LastCombo)
        {
            CountingComboCount++;
            if (m_dicComboStack.TryGetValue(m_ComboState, out var best) && best < CountingComboCount)
            {
                m_dicComboStack[m_ComboState] = CountingComboCount;
            }
        }
        else
        {
            CountingComboCount = 1;
        }

        if (p_ComboText is not null)
        {
            p_ComboText.SetNumber(CountingComboCount, ComboWord(grade));
        }

        AddScore(1);
        m_LastCombo = m_ComboState;
        if (m_ComboCoroutine is not null)
        {
            ComboTime = 0f;
        }
        else
        {
            ComboTime = 0f;
            m_ComboCoroutine = _comboTask = RestartTask(_comboTask, (_comboTimer ??= new RepeatingCall(ComboTimer)).Restart());
        }
    }

    public int AddScore(int score)
    {
        var (word, color, multiplier) = m_ComboState switch
        {
            ComboState.Normal => ("NORMAL", Color.White, 1),
            ComboState.Good => ("GOOD", Blue, 1),
            ComboState.Zestrel => ("ZESTREL!", Green, CountingComboCount <= 2 ? 1 : (CountingComboCount / 3) + 2),
            _ => ("BAD", Red, 1),
        };
        var points = score * multiplier;
        p_PlusScoreUIMovement?.SetScorePlusText(word, points, color);
        currentScore += points;
        if (currentScoreText is not null)
        {
            currentScoreText.SetNumber(currentScore);
        }

        return currentScore;
    }

    public int GetCurrentScore() => currentScore;

    public void StartGame()
    {
        touchToStartObj?.SetActive(false);
        p_Timer?.SetActive(true);
    }

    /// <summary>Opens the result screen in its finished form.</summary>
    public IEnumerator GameoverCoroutine()
    {
        SetColor(currentScoreText, Color.White);
        SetColor(BestScoreText, Color.White);
        SetColor(BestText, Color.White);
        if (GameOverPanel is not null)
        {
            GameOverPanel.GetComponent<GameOverUIMovement>()?.Setting(this, true);
            GameOverPanel.SetActive(true);
        }

        yield break;
    }

    /// <summary>Shows the how-to card; as every window does, it leaves the back event that closes it.</summary>
    public void HowToButton()
    {
        if (instructionPanel is null || instructionPanel.ActiveSelf)
        {
            return;
        }

        _closeInstruction ??= () => instructionPanel?.SetActive(false);
        instructionPanel.SetActive(true);
        ProjectManager.Instance?.m_BackEvents.Push(_closeInstruction);
    }

    /// <summary>Hides the how-to card and takes its back event off the stack.</summary>
    public void CloseButton()
    {
        instructionPanel?.SetActive(false);
        if (ProjectManager.Instance?.m_BackEvents is { Count: > 0 } events && events.Peek() == _closeInstruction)
        {
            events.Pop();
        }
    }

    protected override void OnDestroy() => StopAllTasks();

    /// <summary>The combo word with its line break, which the streak follows: "Good\n3".</summary>
    private static string ComboWord(ComboState state) =>
        ComboWords[state is >= ComboState.Bad and <= ComboState.Zestrel ? (int)state : 0];

    private static void SetColor(Text? text, Color color)
    {
        if (text is not null)
        {
            text.Color = color;
        }
    }

    private IEnumerator FadeIn()
    {
        fadeInPanel?.SetActive(true);
        yield return FadeTime;
        fadeInPanel?.SetActive(false);
    }

    /// <summary>Keeps the grade a step taken now would get; ends with Bad after a second without steps.</summary>
    private bool ComboTimer()
    {
        ComboTime += Time.DeltaTime;
        if (ComboTime >= 1f)
        {
            m_ComboState = ComboState.Bad;
            m_ComboCoroutine = null;
            return false;
        }

        m_ComboState = ComboTime >= 0.7f ? ComboState.Normal : ComboTime >= 0.2f ? ComboState.Good : ComboState.Zestrel;
        return true;
    }
}
