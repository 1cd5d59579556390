namespace Catscade.Engine.UI;

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may change the list (re-binding a button is common), so call a snapshot.
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}
