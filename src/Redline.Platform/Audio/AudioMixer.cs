namespace Redline.Platform.Audio;

/// <summary>
/// The master mixer: its exposed parameters ("volume" is the master gain in decibels) and the running
/// sources and listeners of its engine, which the software mixer reads. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal) { ["volume"] = 0f };
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();

    public bool SetFloat(string name, float value)
    {
        if (!_params.ContainsKey(name)) return false;
        _params[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _params.TryGetValue(name, out value);

    /// <summary>Linear master gain from the "volume" parameter (dB); −80 dB and below is silence.</summary>
    public float MasterGain
    {
        get
        {
            var db = _params["volume"];
            if (!float.IsFinite(db) || db <= -80f) return 0f;
            return MathF.Pow(10f, MathF.Min(db, 20f) / 20f);
        }
    }

    /// <summary>Sources on running objects (playing or not).</summary>
    public int SourceCount => _sources.Count;
    internal List<AudioSource> Sources => _sources;

    /// <summary>The listener the mixer hears through: the first one that became active and still runs.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void Register(AudioSource s)
    {
        if (s.Registry == this) return;
        s.Registry?.Unregister(s);
        s.Registry = this;
        s.RegistryIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (s.Registry != this) return;
        int i = s.RegistryIndex, last = _sources.Count - 1;
        if (i != last) { _sources[i] = _sources[last]; _sources[i].RegistryIndex = i; }
        _sources.RemoveAt(last);
        s.Registry = null;
        s.RegistryIndex = -1;
    }

    internal void Register(AudioListener l)
    {
        if (l.Registry == this) return;
        l.Registry?.Unregister(l);
        l.Registry = this;
        _listeners.Add(l);
    }

    internal void Unregister(AudioListener l)
    {
        if (l.Registry != this) return;
        _listeners.Remove(l);
        l.Registry = null;
    }
}
