using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>A list of run-time handlers. Copies keep their own list.</summary>
public sealed class UiEvent : ICopiedWithRemap
{
    private readonly List<Action> _handlers = new();
    object ICopiedWithRemap.CopyWith(Func<object?, object?> map)
    {
        var e = new UiEvent();
        foreach (var h in _handlers) e._handlers.Add((Action)map(h)!);
        return e;
    }
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke()
    {
        // Handlers may add or remove handlers (or load scenes) while running.
        for (int i = 0; i < _handlers.Count; i++) _handlers[i]();
    }
}
