/*
 * Calls its listeners in the order they were added, passing each the same value.
 */
namespace Zintero.Platform.UI;

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        // Count is reread each pass, so listeners added mid-call run too.
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}
