namespace Redline.Platform.Input;

/// <summary>
/// Which device keys mean which actions (a key may mean several: an arrow steers and walks the menus),
/// and which keys walk the menus together: while an on-screen button claims one key of such a group,
/// the whole group is left to the buttons. The game fills it; the engine only reads it.
/// </summary>
public sealed class ActionMap
{
    private readonly List<(Key Key, InputAction Action)> _pairs = new();
    private readonly List<Key[]> _groups = new();

    public ActionMap Bind(InputAction action, params Key[] keys)
    {
        foreach (var k in keys) _pairs.Add((k, action));
        return this;
    }

    /// <summary>Keys that walk the menus as one set (the arrows, the d-pad).</summary>
    public ActionMap Group(params Key[] keys)
    {
        _groups.Add(keys);
        return this;
    }

    public int Count => _pairs.Count;
    public Key KeyAt(int i) => _pairs[i].Key;
    public InputAction ActionAt(int i) => _pairs[i].Action;

    public bool Means(Key key, InputAction action)
    {
        for (int i = 0; i < _pairs.Count; i++)
            if (_pairs[i].Key == key && _pairs[i].Action == action) return true;
        return false;
    }

    /// <summary>The group <paramref name="key"/> walks with; null when it walks alone.</summary>
    public Key[]? GroupOf(Key key)
    {
        for (int g = 0; g < _groups.Count; g++)
            if (Array.IndexOf(_groups[g], key) >= 0) return _groups[g];
        return null;
    }
}
