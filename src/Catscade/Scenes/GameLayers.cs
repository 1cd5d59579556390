namespace Catscade.Scenes;

/// <summary>Draw orders of the run's world: stairs under coins under the cat under the bursts.</summary>
public static class GameLayers
{
    public const int StairGlow = 0;
    public const int Stair = 1;
    public const int Coin = 2;
    public const int Follower = 3;
    public const int Cat = 4;
    public const int Burst = 5;
}
