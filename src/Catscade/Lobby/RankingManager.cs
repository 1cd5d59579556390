using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Lobby;

/// <summary>
/// The lobby's leaderboards: reads the leaderboard document, ranks its entries twice (score,
/// then Zestrel streak), shows the top and own entries, and fills the board ten rows at a time.
/// </summary>
public sealed class RankingManager : Component
{
    /// <summary>The client that reads the leaderboard; set by the lobby's builder.</summary>
    public IRestClient Rest { get; set; } = new OfflineRestClient();

    private const int PageSize = 10;

    // The boards are read-only views of the read table that make an entry when it is shown: a
    // list of 100,000 entry objects would leave the collector that much to move while the lobby draws.
    public RankIconList m_ScoreRankList = new();
    public RankIconList m_ZestrelRankList = new();
    public RankIcon_ST p_MyScoreRank = new();
    public RankIcon_ST p_MyZestrelRank = new();
    public GameObject? p_Prefab;
    public RankIcon? p_TopOneScoreRankIcon;
    public RankIcon? p_TopOneZestrelRankIcon;
    public RankIcon? p_MyScoreRankIcon;
    public RankIcon? p_MyZestrelRankIcon;
    public GameObject? p_RankingIconRoot;
    public Text? p_RankingBoardTitle;
    public E_RankState m_PresentRankBoardState = E_RankState.SCORE;
    public LobbyManager? p_LobbyManager;

    // Answers are ranked on workers and may finish out of order: the latest answer's boards stay.
    private int _answers;
    private int _shownAnswer;

    /// <summary>Reads the leaderboard and rebuilds both boards; the callback runs only after a good read.</summary>
    public void GetRankInfo(Action? callBack)
    {
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        var profile = hub.p_PlayerInfomation;
        var message = hub.p_SystemMessage;
        Rest.Get(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.Ranking),
            body => RankOffMainThread(body, profile?.PlayerName ?? "", callBack, () => message?.OffMessageNormal()),
            () => message?.OffMessageNormal());
    }

    /// <summary>
    /// Parses and ranks a large board on a worker so the lobby keeps drawing; the boards change on
    /// the main thread, and not at all once the lobby has closed.
    /// </summary>
    private void RankOffMainThread(string body, string playerName, Action? callBack, Action onFailure)
    {
        var (myScore, myZestrel) = (p_MyScoreRank, p_MyZestrelRank);
        var mainThread = Runtime.MainThread;
        var answer = ++_answers;
        _ = Task.Run(() =>
        {
            try
            {
                var tree = Entries(body);
                var (scores, zestrels) = (new RankIconList(), new RankIconList());
                myScore = SetData(tree, scores, myScore, E_RankState.SCORE, playerName);
                myZestrel = SetData(tree, zestrels, myZestrel, E_RankState.ZESTREL, playerName);
                mainThread.Post(() => Show(answer, scores, zestrels, myScore, myZestrel, callBack));
            }
            catch (Exception e)
            {
                mainThread.Post(() =>
                {
                    if (!IsDestroyed)
                    {
                        Log.LogError($"Handling a database answer failed: {e.Message}");
                        onFailure();
                    }
                });
            }
        });
    }

    /// <summary>Shows a ranked answer unless a later answer is already shown; the callback runs either way.</summary>
    private void Show(int answer, RankIconList scores, RankIconList zestrels, RankIcon_ST myScore, RankIcon_ST myZestrel, Action? callBack)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (answer < _shownAnswer)
        {
            callBack?.Invoke();
            return;
        }

        _shownAnswer = answer;
        (m_ScoreRankList, m_ZestrelRankList, p_MyScoreRank, p_MyZestrelRank) = (scores, zestrels, myScore, myZestrel);
        SetMainRank(First(scores), First(zestrels), myScore, myZestrel);
        callBack?.Invoke();
    }

    public void SetRankingBoard(int index)
    {
        m_PresentRankBoardState = (E_RankState)index;
        SetRank(m_PresentRankBoardState);
    }

    public void SetRank(E_RankState state)
    {
        switch (state)
        {
            case E_RankState.ZESTREL:
                SetTitle("ZESTREL");
                SetIconFistTen(m_ZestrelRankList);
                break;
            case E_RankState.SCORE:
                SetTitle("SCORE");
                SetIconFistTen(m_ScoreRankList);
                break;
        }

        var particles = p_LobbyManager?.p_MainParticleRoot;
        var board = GameObject;
        ProjectManager.Instance?.m_BackEvents.Push(() =>
        {
            particles?.SetActive(true);
            board.SetActive(false);
        });
    }

    /// <summary>Scrolls to the top and shows the first ten rows of the list alone, reusing rows before making new ones.</summary>
    public void SetIconFistTen(IReadOnlyList<RankIcon_ST> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (p_RankingIconRoot is not { } root)
        {
            return;
        }

        root.Transform.LocalPosition = Vector3.Zero;
        root.Parent?.GetComponent<ScrollRect>()?.ScrollToTop();
        var rows = root.Children.ToArray();
        var i = 0;
        for (; i < rows.Length && i < PageSize && i < list.Count; i++)
        {
            Fill(rows[i], list[i]);
        }

        for (; i < PageSize && i < list.Count; i++)
        {
            MakeRow(list[i]);
        }

        // Rows a longer board showed before stay made but hidden.
        for (; i < rows.Length; i++)
        {
            rows[i].SetActive(false);
        }
    }

    public void ShowMoreRank()
    {
        if (p_RankingIconRoot is not { } root)
        {
            return;
        }

        IReadOnlyList<RankIcon_ST> list = m_PresentRankBoardState switch
        {
            E_RankState.SCORE => m_ScoreRankList,
            E_RankState.ZESTREL => m_ZestrelRankList,
            _ => [],
        };
        var rows = root.Children.ToArray();
        var shown = rows.Count(r => r.ActiveSelf);
        var i = shown;
        for (; i < shown + PageSize && i < rows.Length && i < list.Count; i++)
        {
            Fill(rows[i], list[i]);
        }

        for (; i < shown + PageSize && i < list.Count; i++)
        {
            MakeRow(list[i]);
        }
    }

    public void CloseRankBoard()
    {
        if (p_RankingIconRoot is not { } root)
        {
            return;
        }

        foreach (var row in root.Children.ToArray())
        {
            if (row.ActiveSelf)
            {
                row.SetActive(false);
            }
        }
    }

    public void SetMainRank(RankIcon_ST topScore, RankIcon_ST topZestrel, RankIcon_ST myScore, RankIcon_ST myZestrel)
    {
        p_TopOneScoreRankIcon?.SetInfo(topScore);
        p_TopOneZestrelRankIcon?.SetInfo(topZestrel);
        p_MyScoreRankIcon?.SetInfo(myScore);
        p_MyZestrelRankIcon?.SetInfo(myZestrel);
        ProjectManager.Instance?.p_SystemMessage?.OffMessageNormal();
    }

    /// <summary>
    /// Ranks the entries best first by the board's value in the exchange sort's order (see
    /// <see cref="RankingOrder"/>: ties come out as A 5, B 7, C 5, D 7 become B, D, C, A), leaving
    /// them in that order, shows that order in the list, and gives the player's own entry (the
    /// last one of that name), or the old one.
    /// </summary>
    public static RankIcon_ST SetData(RankTable entries, RankIconList list, RankIcon_ST mine, E_RankState board, string playerName)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(playerName);
        var values = new int[entries.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = entries.Value(i, board);
        }

        entries.Reorder(RankingOrder.Rank(values));
        list.Show(entries, board);
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries.NameIs(i, playerName))
            {
                return list[i];
            }
        }

        return mine;
    }

    /// <summary>The entries of the leaderboard document in body order; see <see cref="LeaderboardReader"/>.</summary>
    public static RankTable Entries(string body) => LeaderboardReader.Read(body);

    private static RankIcon_ST First(RankIconList list) => list.Count > 0 ? list[0] : new RankIcon_ST();

    private void SetTitle(string title)
    {
        if (p_RankingBoardTitle is not null)
        {
            p_RankingBoardTitle.Value = title;
        }
    }

    private void Fill(GameObject row, RankIcon_ST entry)
    {
        row.GetComponent<RankIcon>()?.SetInfo(entry);
        row.SetActive(true);
        row.SetParent(p_RankingIconRoot);
        row.Transform.LocalScale = Vector3.One;
    }

    private void MakeRow(RankIcon_ST entry)
    {
        if (p_Prefab is null || p_RankingIconRoot is null)
        {
            return;
        }

        var row = Instantiate(p_Prefab, Vector3.Zero, p_RankingIconRoot);
        Fill(row, entry);
    }
}
