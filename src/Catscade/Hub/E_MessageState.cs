namespace Catscade.Hub;

/// <summary>The button layouts of the message overlay.</summary>
public enum E_MessageState
{
    SINGLE = 0,
    DOUBLE = 1,
}
