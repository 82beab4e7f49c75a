using System.Numerics;

namespace Redline.Platform.Scenes;

/// <summary>
/// The poses of the objects the physics step moves, kept for drawing: the pose after the last step and
/// the one before it. A frame is drawn between the two by the share of a step left in the accumulator,
/// so the picture moves every frame although the simulation moves in whole steps. Nothing here feeds
/// back into game logic, which reads the exact poses only.
/// </summary>
internal sealed class DrawnPoses
{
    private readonly List<Transform> _tracked = new();

    public int Count => _tracked.Count;

    /// <summary>Starts blending <paramref name="t"/> (once per owner; a transform may have several).</summary>
    public void Add(Transform t, bool snapOnCodeMove)
    {
        var track = t.Track;
        if (track == null)
        {
            track = t.Track = new PoseTrack(this);
            _tracked.Add(t);
            track.Snap(t.Position, t.Rotation);
        }
        track.Owners++;
        if (snapOnCodeMove) track.SnapOwners++;
    }

    /// <summary>Stops blending for one owner; the last owner to go takes the transform off its list.</summary>
    public static void Remove(Transform t, bool snapOnCodeMove)
    {
        var track = t.Track;
        if (track == null) return;
        if (snapOnCodeMove) track.SnapOwners--;
        if (--track.Owners > 0) return;
        t.Track = null;
        track.Home._tracked.Remove(t);
    }

    /// <summary>After a physics step: the last pose becomes the previous one; a teleport leaves no trail.</summary>
    public void AfterStep()
    {
        for (int i = 0; i < _tracked.Count; i++)
        {
            var t = _tracked[i];
            var track = t.Track!;
            var p = t.Position; var q = t.Rotation;
            if (track.Jumped) track.Snap(p, q);
            else
            {
                track.PrevPosition = track.Position; track.PrevRotation = track.Rotation;
                track.Position = p; track.Rotation = q;
            }
        }
    }

    /// <summary>
    /// Anything moved outside the steps (by frame work, a handler, a scene load) is drawn where it is, and
    /// with time stopped the picture rests on the last step instead of a blend towards it. Called before
    /// a frame's steps and at its end.
    /// </summary>
    public void SnapMoved(bool timeStopped = false)
    {
        for (int i = 0; i < _tracked.Count; i++)
        {
            var t = _tracked[i];
            var track = t.Track!;
            if (timeStopped || track.Jumped || !track.Holds(t)) track.Snap(t.Position, t.Rotation);
        }
    }
}

/// <summary>The two last step poses of one transform, for drawing between them.</summary>
internal sealed class PoseTrack
{
    public PoseTrack(DrawnPoses home) { Home = home; }

    public DrawnPoses Home { get; }
    public Vector3 PrevPosition, Position;
    public Quaternion PrevRotation = Quaternion.Identity, Rotation = Quaternion.Identity;
    public int Owners, SnapOwners;
    /// <summary>Moved by code since the last step: drawn at its new pose at once.</summary>
    public bool Jumped;

    public void Snap(Vector3 p, Quaternion q)
    {
        PrevPosition = Position = p;
        PrevRotation = Rotation = q;
        Jumped = false;
    }

    /// <summary>True while the transform stands where the last step left it.</summary>
    public bool Holds(Transform t) => !Jumped && t.Position == Position && t.Rotation == Rotation;

    public Vector3 BlendPosition(float f) => Vector3.Lerp(PrevPosition, Position, f);

    public Quaternion BlendRotation(float f) => Quaternion.Slerp(PrevRotation, Rotation, f);
}
