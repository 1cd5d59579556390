namespace Catscade.Hub;

/// <summary>The lobby as the hub's profile code sees it: the scene controller it refreshes once the profile is in place.</summary>
public interface ILobbyView
{
    /// <summary>Reads both leaderboards again, then runs <paramref name="callBack"/>; without a leaderboard, nothing runs.</summary>
    void ReadRanking(Action? callBack);

    void UpdatePlayerCoin(Action? callBack);

    void SetLobbyUI();

    /// <summary>Opens the panel where a new player chooses a nickname.</summary>
    void ShowNickNamePanel();
}
