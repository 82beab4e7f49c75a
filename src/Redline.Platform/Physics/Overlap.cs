/*
 * Decides whether two rotated boxes overlap by seeking an axis on which their projections leave a
 * gap. Boxes first rejects pairs whose bounding spheres are apart, then tries both boxes' face
 * axes and the nine cross products of their edges. One gap settles the answer, so later axes are
 * skipped.
 */
using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>Exact overlap tests for trigger volumes.</summary>
internal static class Overlap
{
    internal readonly struct OrientedBox
    {
        public readonly Vector3 Center;
        public readonly Vector3 AxisX, AxisY, AxisZ;
        /// <summary>
        /// Must not be negative, since Project takes absolute values of the dot products only.
        /// </summary>
        public readonly Vector3 Half;

        public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
        {
            Center = center;
            AxisX = Vector3.Transform(Vector3.UnitX, rotation);
            AxisY = Vector3.Transform(Vector3.UnitY, rotation);
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
            Half = half;
        }

        public float Radius => Half.Length();

        /// <summary>
        /// Half the box's extent along the axis, times the axis's length: unrotated halves (1, 2,
        /// 3) on UnitY give 2.
        /// </summary>
        public float Project(Vector3 axis) =>
            Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));
    }

    /// <summary>Separating-axis test of two oriented boxes (touching counts as overlapping).</summary>
    public static bool Boxes(in OrientedBox a, in OrientedBox b)
    {
        var d = b.Center - a.Center;
        float reach = a.Radius + b.Radius;
        if (d.LengthSquared() > reach * reach) return false;
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d) && !Separates(a.AxisZ, a, b, d)
            && !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d) && !Separates(b.AxisZ, a, b, d)
            && !Cross(a.AxisX, b, a, d) && !Cross(a.AxisY, b, a, d) && !Cross(a.AxisZ, b, a, d);
    }

    private static bool Cross(Vector3 axisA, in OrientedBox b, in OrientedBox a, Vector3 d) =>
        Separates(Vector3.Cross(axisA, b.AxisX), a, b, d) || Separates(Vector3.Cross(axisA, b.AxisY), a, b, d)
        || Separates(Vector3.Cross(axisA, b.AxisZ), a, b, d);

    private static bool Separates(Vector3 axis, in OrientedBox a, in OrientedBox b, Vector3 d)
    {
        float len2 = axis.LengthSquared();
        if (len2 < 1e-10f) return false; // parallel edges: covered by the face axes
        // Every term scales with the axis's length, so unnormalised cross products work and the
        // slack stays 0.00001 units of distance.
        return MathF.Abs(Vector3.Dot(d, axis)) > a.Project(axis) + b.Project(axis) + 1e-5f * MathF.Sqrt(len2);
    }
}
