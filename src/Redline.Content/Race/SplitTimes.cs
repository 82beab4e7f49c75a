namespace Redline.Content.Race;

/// <summary>
/// Split times at fixed fractions of the track's length: the physics step at which the player first
/// passes each point, and the difference to the same point of the best run.
/// </summary>
public sealed class SplitTimes
{
    public static readonly float[] DefaultFractions = { 0.25f, 0.5f, 0.75f };

    private readonly float[] _at;
    private readonly int[] _steps;
    private readonly int[] _best;

    public SplitTimes(float trackLength, IReadOnlyList<float> fractions, int[]? best)
    {
        _at = new float[fractions.Count];
        for (int i = 0; i < _at.Length; i++) _at[i] = trackLength * fractions[i];
        _steps = new int[_at.Length];
        _best = best ?? Array.Empty<int>();
    }

    /// <summary>How many split points have been passed.</summary>
    public int Passed { get; private set; }
    public int Count => _at.Length;
    /// <summary>Where each split point lies, metres from the start.</summary>
    public float DistanceOf(int split) => _at[split];

    /// <summary>
    /// Notes the progress of the player after <paramref name="step"/> steps. Returns the index of the split
    /// passed just now, or −1. At most one split is reported per call; a car that jumps several at once
    /// reports the rest on the next calls, with the same step.
    /// </summary>
    public int Check(int step, float distance)
    {
        if (Passed >= _at.Length || distance < _at[Passed]) return -1;
        _steps[Passed] = step;
        return Passed++;
    }

    public int StepsAt(int split) => _steps[split];

    /// <summary>True when the best run has a time for this split.</summary>
    public bool HasBest(int split) => split < _best.Length;

    /// <summary>This run minus the best run at a split, in steps (negative: ahead of the best).</summary>
    public int Delta(int split) => _steps[split] - _best[split];

    /// <summary>The splits passed so far, for the record.</summary>
    public int[] ToArray() => _steps[..Passed];
}
