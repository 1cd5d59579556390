namespace Catscade.Game.Character;

/// <summary>The cat's state; nothing in the game leaves Normal yet, but three guards read it.</summary>
public enum E_PlayerState
{
    Normal = 0,
    WiatingToNormal = 1,
    Boster = 2,
}
