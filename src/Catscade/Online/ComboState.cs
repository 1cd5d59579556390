namespace Catscade.Online;

/// <summary>A step's grade, by the game time since the previous step.</summary>
public enum ComboState
{
    Bad = 0,
    Normal = 1,
    Good = 2,
    Zestrel = 3,
}
