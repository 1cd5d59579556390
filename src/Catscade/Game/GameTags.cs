namespace Catscade.Game;

/// <summary>The object tags the run's trigger areas tell apart.</summary>
public static class GameTags
{
    public const string Stairs = "Stairs";
    public const string Item = "Item";
    public const string Player = "Player";
}
