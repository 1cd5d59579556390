namespace Catscade.Engine.UI;

/// <summary>Listeners that receive a value, such as a toggle's new state or a field's text.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener(value);
        }
    }
}
