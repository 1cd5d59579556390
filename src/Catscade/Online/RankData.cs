namespace Catscade.Online;

/// <summary>One leaderboard entry, "Ranking/{PlayerName}".</summary>
public sealed class RankData
{
    public string? PlayerName;
    public int Score;
    public int Zestrel;
}
