/*
 * Names the scenes for the scene loader; logout loads Intro.
 */
namespace Catscade.Hub;

public static class SceneNames
{
    public const string Intro = "IntroScene";
    public const string Lobby = "LobbyScene";
    public const string Game = "GameScene";

    /// <summary>
    /// Listed by hand, so a new constant must be added here too.
    /// </summary>
    public static IReadOnlyList<string> All { get; } = [Intro, Lobby, Game];
}
