namespace Catscade.Online;

/// <summary>The skins every new player starts with and owns.</summary>
public static class DefaultSkins
{
    public const string Player = "Cat0";
    public const string Background = "DefaultBackGround";
    public const string Stair = "SquareStair";
    public const string StairParticle = "SquareParticle";
}
