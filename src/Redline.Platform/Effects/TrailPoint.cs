using System.Numerics;

namespace Redline.Platform.Effects;

/// <summary>One point of a trail: where the object was, its sideways axis, and when.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    /// <summary>Half the ribbon's width along the object's right axis at that moment.</summary>
    public Vector3 HalfWidth;
    public float Time;
    /// <summary>First point after emitting was switched on: no ribbon joins it to the point before.</summary>
    public bool StartsSegment;
}
