using System.Numerics;

namespace Redline.Platform.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    // World pose cache; invalidated down the hierarchy whenever a local value changes.
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Raised after the world pose of this transform changed by code (not by physics write-back).</summary>
    internal Action? Moved;

    /// <summary>The last two step poses, on objects the physics step moves (bodies, cameras).</summary>
    internal PoseTrack? Track;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(true); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(true); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(true); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Invalidate(true);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Invalidate(true);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World-to-local matrix use: a world point expressed in this object's own frame (scale included).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(d.X, _lossyScale.X), Div(d.Y, _lossyScale.Y), Div(d.Z, _lossyScale.Z));
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, keeping world up where possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>Rotates about the object's own up axis by <paramref name="degrees"/>.</summary>
    public void RotateAroundUp(float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>Rotates by Euler degrees in the object's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => SetWorldPose(position, rotation, byCode: true);

    /// <summary>Physics write-back: sets the world pose without telling the body it was teleported.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation) => SetWorldPose(position, rotation, byCode: false);

    private void SetWorldPose(Vector3 position, Quaternion rotation, bool byCode)
    {
        var q = Quaternion.Normalize(rotation);
        if (_parent == null) { _localPosition = position; _localRotation = q; }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
        Invalidate(byCode);
    }

    /// <summary>Sets the parent; with <paramref name="keepWorld"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var wp = Position; var wr = Rotation;
        var scene = Object.Scene;
        Object.DetachFromCurrentContainer();
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (parent == null) Object.AttachAsRootOf(scene);
        if (keepWorld) SetPositionAndRotation(wp, wr);
        else Invalidate(true);
        Object.HierarchyChanged();
    }

    /// <summary>Direct child by exact name, active or not.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in ChildList) if (c.Object.Name == name) return c;
        return null;
    }

    internal void Invalidate(bool byCode)
    {
        MarkDirty();
        if (byCode) NotifyMoved();
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in ChildList) c.MarkDirty();
    }

    private void NotifyMoved()
    {
        // A body moved by code has jumped (a reset, the grid); it must not be drawn sweeping there.
        if (Track != null && Track.SnapOwners > 0) Track.Jumped = true;
        Moved?.Invoke();
        foreach (var c in ChildList) c.NotifyMoved();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _lossyScale = _parent._lossyScale * _localScale;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>Local-to-world matrix (scale, rotation, translation), for renderers.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    // ---- the drawn pose ----------------------------------------------------------------------------

    /// <summary>
    /// Says this object jumped rather than moved (a camera put behind a reset car): it is drawn at its new
    /// pose at once instead of sweeping there over a step. Bodies moved by code do this by themselves.
    /// </summary>
    public void Teleported()
    {
        if (Track != null) Track.Jumped = true;
    }

    /// <summary>Where the object is drawn this frame: between its last two physics-step poses (renderers, effects).</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var a = BlendedAncestor(out float f);
            if (a == null) return Position;
            var track = a.Track!;
            var p = track.BlendPosition(f);
            if (a == this) return p;
            var local = Vector3.Transform(Position - a.Position, Quaternion.Conjugate(a.Rotation));
            return p + Vector3.Transform(local, track.BlendRotation(f));
        }
    }

    /// <summary>The rotation the object is drawn with this frame; see <see cref="DrawnPosition"/>.</summary>
    public Quaternion DrawnRotation
    {
        get
        {
            var a = BlendedAncestor(out float f);
            if (a == null) return Rotation;
            var q = a.Track!.BlendRotation(f);
            return a == this ? q : Quaternion.Normalize(q * (Quaternion.Conjugate(a.Rotation) * Rotation));
        }
    }

    /// <summary>Local-to-world matrix of the drawn pose, for renderers.</summary>
    public Matrix4x4 DrawnLocalToWorld
    {
        get
        {
            if (BlendedAncestor(out _) == null) return LocalToWorld;
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(DrawnRotation) * Matrix4x4.CreateTranslation(DrawnPosition);
        }
    }

    /// <summary>The nearest transform up the hierarchy (this one included) that is drawn between steps, if it still stands where its last step left it.</summary>
    private Transform? BlendedAncestor(out float fraction)
    {
        fraction = 1f;
        for (var a = this; a != null; a = a._parent)
        {
            var track = a.Track;
            if (track == null) continue;
            if (!track.Holds(a)) return null;
            var engine = Object.Engine;
            if (engine == null) return null;
            fraction = engine.Clock.StepFraction;
            return a;
        }
        return null;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
