namespace Catscade.Lobby;

/// <summary>The two leaderboards.</summary>
public enum E_RankState
{
    SCORE = 0,
    ZESTREL = 1,
}
