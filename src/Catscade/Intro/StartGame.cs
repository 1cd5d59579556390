using Catscade.Engine.Core;

namespace Catscade.Intro;

/// <summary>Hides the object that carries it (the intro's start prompt, once pressed).</summary>
public sealed class StartGame : Component
{
    public void StartGameSet() => GameObject.SetActive(false);
}
