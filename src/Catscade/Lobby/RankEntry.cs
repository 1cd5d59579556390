namespace Catscade.Lobby;

/// <summary>
/// One leaderboard entry as read: the name, and each board's value with the text the board shows
/// for it. A text is null where it is the value written plainly, and is then made only when shown.
/// </summary>
public readonly record struct RankEntry(string Name, int Score, string? ScoreText, int Zestrel, string? ZestrelText)
{
    public int Value(E_RankState board) => board == E_RankState.ZESTREL ? Zestrel : Score;

    public string Text(E_RankState board) => board == E_RankState.ZESTREL
        ? ZestrelText ?? NumberTexts.For(Zestrel)
        : ScoreText ?? NumberTexts.For(Score);
}
