using Redline.Platform.Scenes;

namespace Redline.Platform.Audio;

/// <summary>Mono PCM samples at a sample rate. Shared between sources, never copied.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays a clip at this object's position. (Mixing arrives with the software mixer.)</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>0 = plain stereo, 1 = fully placed in 3D.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public float dopplerLevel = 1f;
    public bool playOnAwake;

    [NotCopied] private bool _playing;
    [NotCopied] internal double Position; // in samples of the clip

    public bool isPlaying => _playing && IsRunning;
    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => clip == null ? 0 : (float)(Position / clip.SampleRate);
        set => Position = clip == null ? 0 : Math.Clamp(value, 0, clip.Length) * clip.SampleRate;
    }

    public void Play() { _playing = clip != null; Position = 0; }
    public void Stop() { _playing = false; Position = 0; }
    internal void Finish() => _playing = false;
}
