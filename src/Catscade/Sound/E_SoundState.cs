namespace Catscade.Sound;

/// <summary>The three sound channels.</summary>
public enum E_SoundState
{
    BGM = 0,
    UI = 1,
    EFFECT = 2,
}
