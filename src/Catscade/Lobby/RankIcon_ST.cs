namespace Catscade.Lobby;

/// <summary>One displayed leaderboard entry: 1-based position, nickname and the ranked value, all as text.</summary>
public sealed class RankIcon_ST
{
    public string Index = "";
    public string Name = "";
    public string Score = "";
}
