using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>One ray of a batch cast by <see cref="WorldRays.CastAll"/>: where it starts, how far it reaches, and what it met.</summary>
internal struct RayQuery
{
    public RayQuery(Vector3 origin, float maxDistance)
    {
        Origin = origin; Best = maxDistance;
    }

    public Vector3 Origin;
    /// <summary>The reach asked for on the way in; the nearest hit so far once cast.</summary>
    public float Best;
    public Vector3 Normal;
    public Collider? Found;
    /// <summary>False for a ray that cannot be cast (no reach, or an origin that is not a number).</summary>
    public bool Live;

    /// <summary>The nearest hit along the unit direction <paramref name="d"/> it was cast along, if any.</summary>
    public readonly bool Result(Vector3 d, out RaycastHit hit)
    {
        hit = default;
        if (Found == null) return false;
        hit.Distance = Best;
        hit.Point = Origin + d * Best;
        hit.Normal = Normal;
        hit.Collider = Found;
        return true;
    }
}
