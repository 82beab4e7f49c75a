/*
 * Calls its handlers in the order they were added; Slider and Toggle announce changes through it.
 */
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>A list of run-time handlers with one argument.</summary>
public sealed class UiEvent<T> : ICopiedWithRemap
{
    private readonly List<Action<T>> _handlers = new();
    object ICopiedWithRemap.CopyWith(Func<object?, object?> map)
    {
        var e = new UiEvent<T>();
        foreach (var h in _handlers) e._handlers.Add((Action<T>)map(h)!);
        return e;
    }
    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public void Invoke(T value)
    {
        // Count is read on each pass, so a handler added meanwhile still runs and clearing the
        // list ends the loop.
        for (int i = 0; i < _handlers.Count; i++) _handlers[i](value);
    }
}
