namespace Catscade.Engine.Core;

/// <summary>
/// Scenes are registered builders. A load asked for during a frame happens at the frame's end:
/// every object not kept across loads is destroyed, then the next scene is built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";

    public string? PendingLoad { get; private set; }

    /// <summary>
    /// True while the old scene's objects are being taken down (a load, or the runtime's
    /// shutdown): hidden handlers can tell "hidden with its scene" from "hidden in play".
    /// </summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a load after the current frame; the last request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.LogError($"There is no scene named {name}");
            return;
        }

        PendingLoad = name;
    }

    internal void LoadPending()
    {
        if (PendingLoad is not { } name)
        {
            return;
        }

        PendingLoad = null;
        LoadNow(name);
    }

    internal void LoadNow(string name)
    {
        IsUnloading = true;
        try
        {
            _runtime.DestroyAllExceptKept();
        }
        finally
        {
            IsUnloading = false;
        }

        ActiveSceneName = name;
        var created = _runtime.Lifecycle.BeginDeferred();
        try
        {
            _builders[name](new Scene(_runtime, name));
        }
        finally
        {
            _runtime.Lifecycle.EndDeferred();
        }

        // In creation order, so the scene wakes as it was written: parents before children.
        foreach (var obj in created)
        {
            _runtime.Lifecycle.WakeOne(obj);
        }

        SceneLoaded?.Invoke(name);
    }
}
