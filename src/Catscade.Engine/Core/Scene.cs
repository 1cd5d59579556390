namespace Catscade.Engine.Core;

/// <summary>What a scene builder is handed: the scene's name and a place to create its objects.</summary>
public sealed class Scene
{
    internal Scene(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public GameRuntime Runtime { get; }

    public string Name { get; }

    public GameObject CreateObject(string name, GameObject? parent = null) => Runtime.CreateObject(name, parent);
}
