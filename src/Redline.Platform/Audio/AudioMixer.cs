namespace Redline.Platform.Audio;

/// <summary>The master mixer's exposed parameters; "volume" is the master gain in decibels.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal) { ["volume"] = 0f };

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
}
