namespace Catscade.Online;

/// <summary>One nickname-registry entry, "NickName/{NickName}".</summary>
public sealed class NickNameData
{
    public string? NickName;
}
