using System.Globalization;

namespace Catscade.Replay;

/// <summary>
/// What a replayed run came to, as the profile's merge sees it: its score, its longest Zestrel
/// streak, the coins it collected, and how many logic steps it took.
/// </summary>
public sealed record ReplayResult(int Score, int Zestrel, int Coins, int Steps)
{
    /// <summary>The line the replay prints at its end.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture, $"replay: score={Score} zestrel={Zestrel} coins={Coins} steps={Steps}");
}
