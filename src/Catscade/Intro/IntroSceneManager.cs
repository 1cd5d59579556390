using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Hub;

namespace Catscade.Intro;

/// <summary>The intro scene's controller: registers with the hub, starts the game, handles the back key.</summary>
public sealed class IntroSceneManager : Component
{
    public const string LobbySceneName = "LobbyScene";

    /// <summary>Once signed in, goes to the lobby; before that, shows the sign-in choice.</summary>
    public void GoToMain()
    {
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        if (hub.IsLogined)
        {
            hub.SceneChange(LobbySceneName);
        }
        else
        {
            hub.p_SelectLoginWay?.SetActive(true);
        }
    }

    protected override void Start() => ProjectManager.Instance?.SetSceneManager(this);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            ProjectManager.Instance?.HandleBackKey();
        }
    }
}
