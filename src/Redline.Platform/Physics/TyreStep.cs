namespace Redline.Platform.Physics;

/// <summary>What one substep tells every wheel of a car: its length and what the car shares out.</summary>
internal readonly struct TyreStep
{
    public TyreStep(float dt, float weightShare, float bodyMass, int groundedWheels)
    {
        Dt = dt; WeightShare = weightShare; BodyMass = bodyMass; GroundedWheels = groundedWheels;
    }

    /// <summary>The substep's length in seconds.</summary>
    public float Dt { get; }
    /// <summary>The car's weight over its wheel count (N): the spring's preload.</summary>
    public float WeightShare { get; }
    public float BodyMass { get; }
    /// <summary>Wheels on the ground this substep, which share the sideways stop.</summary>
    public int GroundedWheels { get; }
}
