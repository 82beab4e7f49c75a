namespace Redline.Platform.Audio;

/// <summary>Mono PCM samples at a sample rate. Shared between sources, never copied.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Lazy<float[]>? _making;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; _samples = samples; SampleRate = sampleRate; SampleCount = samples.Length;
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples <paramref name="make"/> makes on a worker thread,
    /// started at once, so building what holds the clip does not wait. The first read of
    /// <see cref="Samples"/> waits for the worker, or makes them itself if no worker has begun.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name; SampleRate = sampleRate; SampleCount = sampleCount;
        var making = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        _making = making;
        lock (s_gate)
        {
            if (s_held != null) { s_held.Add(making); return; }
        }
        ThreadPool.UnsafeQueueUserWorkItem(static m => _ = m.Value, making, preferLocal: false);
    }

    private static readonly object s_gate = new();
    private static List<Lazy<float[]>>? s_held;

    /// <summary>
    /// Until <see cref="ReleaseMaking"/>, the workers of new clips wait to be started: the desktop holds
    /// them while its window opens, which they would otherwise take processor time from. A read meanwhile
    /// makes the clip's samples itself, as a read before its worker began always did.
    /// </summary>
    public static void HoldMaking()
    {
        lock (s_gate) s_held ??= new List<Lazy<float[]>>();
    }

    /// <summary>Starts the clips held since <see cref="HoldMaking"/> on workers; the task ends when all of them are made.</summary>
    public static Task ReleaseMaking()
    {
        List<Lazy<float[]>>? held;
        lock (s_gate) { held = s_held; s_held = null; }
        if (held == null || held.Count == 0) return Task.CompletedTask;
        var made = new Task[held.Count];
        for (int i = 0; i < held.Count; i++)
        {
            var making = held[i];
            made[i] = Task.Run(() => _ = making.Value);
        }
        return Task.WhenAll(made);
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
        var made = _making!.Value;
        if (made.Length != SampleCount) throw new InvalidOperationException($"clip '{Name}' was made with {made.Length} samples, not {SampleCount}");
        return _samples = made;
    }
}
