using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Audio;

/// <summary>Mono PCM samples at a sample rate. Shared between sources, never copied.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _making;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; _samples = samples; SampleRate = sampleRate; SampleCount = samples.Length;
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples are still being made elsewhere (a worker thread),
    /// so building what holds it does not wait; the first read of <see cref="Samples"/> waits for them.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Task<float[]> making)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name; _making = making; SampleRate = sampleRate; SampleCount = sampleCount;
    }

    public string Name { get; }
    public float[] Samples => _samples ?? Finish();
    public int SampleRate { get; }
    /// <summary>Samples in the clip, known before they are made.</summary>
    public int SampleCount { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    private float[] Finish()
    {
        var made = _making!.GetAwaiter().GetResult();
        if (made.Length != SampleCount) throw new InvalidOperationException($"clip '{Name}' was made with {made.Length} samples, not {SampleCount}");
        return _samples = made;
    }
}
