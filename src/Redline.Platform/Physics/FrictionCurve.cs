namespace Redline.Platform.Physics;

/// <summary>
/// Tyre friction: a smooth curve from (0,0) up to the extremum (slope 0 there), down to the asymptote,
/// flat beyond. The tyre force is value(|slip|) × stiffness × normal load.
/// </summary>
public struct FrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>
    /// The curve at a slip of at least 0: up to the extremum v·t·(2 − t) with t = slip/extremumSlip (slope 0
    /// at the extremum), then a smoothstep to the asymptote (slope 0 at both ends), then flat.
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es) { float t = slip / es; return extremumValue * t * (2f - t); }
        float span = MathF.Max(asymptoteSlip - es, 1e-4f);
        if (slip >= es + span) return asymptoteValue;
        float u = (slip - es) / span;
        return extremumValue + (asymptoteValue - extremumValue) * u * u * (3f - 2f * u);
    }

    /// <summary>The slope of <see cref="Evaluate"/> at a slip of at least 0.</summary>
    public readonly float Slope(float slip)
    {
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es) return extremumValue * (2f - 2f * slip / es) / es;
        float span = MathF.Max(asymptoteSlip - es, 1e-4f);
        if (slip >= es + span) return 0f;
        float u = (slip - es) / span;
        return (asymptoteValue - extremumValue) * 6f * u * (1f - u) / span;
    }

    /// <summary>The largest value the curve reaches.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(extremumValue, asymptoteValue), 1e-4f);
}
