namespace Redline.Platform.Time;

/// <summary>A wait of scaled seconds inside a timed routine. Reusable: cache one per routine to avoid allocating.</summary>
public sealed class Wait
{
    public Wait(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    public static Wait ForSeconds(float seconds) => new(seconds);
}
