namespace Catscade.Platform.Ads;

/// <summary>What a rewarded video reports as earned; the game decides what it grants.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
