using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Audio;

/// <summary>Mono PCM samples at a sample rate. Shared between sources, never copied.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}
