namespace Catscade.Game.Field;

/// <summary>Who answers for a block that leaves play now: only the player's breaks score.</summary>
public enum DestoryByWho
{
    Cleaner = 0,
    Player = 1,
}
