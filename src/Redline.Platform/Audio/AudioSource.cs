using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Audio;

/// <summary>
/// Plays a clip at this object's position. The software mixer picks up every playing source of the
/// running scene (and of kept objects); a hidden object's source is silent until shown again.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate: 2 plays an octave up and twice as fast; 0 holds the sound still.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>0 = plain stereo, 1 = fully placed in 3D.</summary>
    public float spatialBlend;
    /// <summary>Within this distance the sound is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>At and beyond this distance the 3D part is silent.</summary>
    public float maxDistance = 500f;
    /// <summary>Scales the pitch shift from the source's and listener's speeds (0 = none).</summary>
    public float dopplerLevel = 1f;
    public bool playOnAwake;

    [NotCopied] private bool _playing;
    [NotCopied] internal double Position; // in samples of the clip
    [NotCopied] private double _startAt = -1;

    // Mixer state: kept here so sources can come and go without the mixer allocating.
    [NotCopied] internal AudioMixer? Registry;
    [NotCopied] internal int RegistryIndex = -1;
    [NotCopied] internal bool MixPrimed;
    [NotCopied] internal float LastGainL, LastGainR;
    [NotCopied] internal Vector3 LastPosition;
    [NotCopied] internal long LastStep = -1;
    [NotCopied] internal Vector3 Velocity;

    public bool isPlaying => _playing && IsRunning;

    /// <summary>
    /// Playback position in seconds. Set while playing, it seeks; set while stopped, the next
    /// <see cref="Play"/> starts there (otherwise Play starts from the beginning).
    /// </summary>
    public float time
    {
        get
        {
            if (clip == null) return 0;
            double samples = !_playing && _startAt >= 0 ? _startAt : Position;
            return (float)(samples / clip.SampleRate);
        }
        set
        {
            double s = clip == null || !float.IsFinite(value) ? 0 : Math.Clamp(value, 0, clip.Length) * (double)clip.SampleRate;
            if (clip != null && s >= clip.SampleCount) s = loop && clip.SampleCount > 0 ? 0 : clip.SampleCount;
            if (_playing) Position = s; else _startAt = s;
        }
    }

    /// <summary>Starts the clip (again) from the beginning, or from a position set while stopped.</summary>
    public void Play()
    {
        _playing = clip != null;
        Position = _startAt >= 0 ? _startAt : 0;
        _startAt = -1;
        MixPrimed = false;
    }

    public void Stop() { _playing = false; Position = 0; _startAt = -1; }

    internal void Finish() { _playing = false; Position = 0; }

    private protected override void OnCreated()
    {
        if (playOnAwake) Play();
    }

    private protected override void OnActivated()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        engine.Audio.Register(this);
        MixPrimed = false;
        LastStep = -1;
    }

    private protected override void OnDeactivated() => Registry?.Unregister(this);
}
