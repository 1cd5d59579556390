using System.Globalization;

namespace Catscade.Services.Runs;

/// <summary>What a replay of a run record came to: its score, longest Zestrel streak, coins and logic steps, or why it was refused.</summary>
public sealed record RunVerdict
{
    private RunVerdict(int score, int zestrel, int coins, int steps, string? refusal)
    {
        Score = score;
        Zestrel = zestrel;
        Coins = coins;
        Steps = steps;
        Refusal = refusal;
    }

    public int Score { get; }

    public int Zestrel { get; }

    public int Coins { get; }

    public int Steps { get; }

    /// <summary>The date of a daily run, as its key "yyyyMMdd" (the record's own, its seed checked against it); null for any other run.</summary>
    public string? Daily { get; init; }

    /// <summary>Why the record was refused; null when it replayed to the result above.</summary>
    public string? Refusal { get; }

    public bool IsVerified => Refusal is null;

    public static RunVerdict Verified(int score, int zestrel, int coins, int steps) => new(score, zestrel, coins, steps, null);

    public static RunVerdict Refused(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        return new(0, 0, 0, 0, reason);
    }

    public override string ToString() => Refusal is { } reason
        ? "refused: " + reason
        : string.Create(CultureInfo.InvariantCulture, $"score={Score} zestrel={Zestrel} coins={Coins} steps={Steps}") + (Daily is { } day ? " daily=" + day : "");
}
