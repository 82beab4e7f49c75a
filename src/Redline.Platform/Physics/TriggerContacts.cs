using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

/// <summary>
/// Trigger volumes and the contacts they report. After each step the overlaps of trigger volumes with
/// body colliders are compared with the previous step's, and leaves, then enters, are delivered: the
/// trigger's object hears of the other collider; the other collider's object, and its body's object
/// when that is another one, hear of the trigger. Only colliders that belong to a rigid body touch
/// triggers.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly List<Collider> _bodyColliders;
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly List<(Collider trigger, Collider other, bool enter)> _events = new();
    private readonly List<Component> _scratchComponents = new();
    private HashSet<long> _pairs = new();
    private HashSet<long> _pairsNext = new();
    private int _nextId = 1;
    // The body colliders' boxes of one delivery, each made once whichever trigger asks first.
    private BodyBox[] _bodyBoxes = Array.Empty<BodyBox>();

    /// <summary>
    /// A body collider's place for one delivery: centre and half size first, since most pairs are told apart
    /// by their bounding spheres, and the whole box only when a trigger comes near.
    /// </summary>
    private struct BodyBox
    {
        public byte State;   // 0 not looked at, 1 no box, 2 centre and half, 3 whole box
        public Vector3 Center, Half;
        public float Radius;
        public Overlap.OrientedBox Box;
    }

    /// <param name="bodyColliders">The world's colliders that belong to bodies (read, not owned).</param>
    public TriggerContacts(List<Collider> bodyColliders) { _bodyColliders = bodyColliders; }

    /// <summary>Gives a collider joining the world its id; a trigger volume starts being watched.</summary>
    public void Register(Collider c)
    {
        c.Id = _nextId++;
        _byId[c.Id] = c;
        if (c.isTrigger) _triggers.Add(c);
    }

    /// <summary>Forgets a collider leaving the world, with every overlap it was part of (no leave is sent).</summary>
    public void Unregister(Collider c)
    {
        _byId.Remove(c.Id);
        if (c.isTrigger) _triggers.Remove(c);
        DropPairs(c.Id);
    }

    public void Clear()
    {
        _triggers.Clear();
        _byId.Clear();
    }

    private void DropPairs(int id)
    {
        if (_pairs.Count == 0) return;
        _pairsNext.Clear();
        foreach (var key in _pairs)
            if ((int)(key >> 32) != id && (int)(key & 0xffffffff) != id) _pairsNext.Add(key);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _pairsNext.Clear();
    }

    /// <summary>Compares this step's overlaps with the last step's and delivers leaves, then enters.</summary>
    public void Deliver()
    {
        _pairsNext.Clear();
        int n = _bodyColliders.Count;
        if (_bodyBoxes.Length < n) _bodyBoxes = new BodyBox[Math.Max(n, _bodyBoxes.Length * 2)];
        Array.Clear(_bodyBoxes, 0, n);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (!trig.IsRunning || !Box(trig, out var tb)) continue;
            var own = PhysicsWorld.OwnerOf(trig.SceneObject);
            float tr = tb.Radius;
            for (int k = 0; k < n; k++)
            {
                var other = _bodyColliders[k];
                if (!other.IsRunning || other.Attached == null || other.Attached == own) continue;
                ref var ob = ref _bodyBoxes[k];
                if (ob.State == 0) ob.State = Bounds(other, out ob.Center, out ob.Half, out ob.Radius) ? (byte)2 : (byte)1;
                if (ob.State == 1) continue;
                // The spheres' test that opens Overlap.Boxes, on the same figures: apart here is apart there.
                float reach = tr + ob.Radius;
                if ((ob.Center - tb.Center).LengthSquared() > reach * reach) continue;
                if (ob.State == 2) { Box(other, out ob.Box); ob.State = 3; }
                if (Overlap.Boxes(tb, ob.Box)) _pairsNext.Add(((long)trig.Id << 32) | (uint)other.Id);
            }
        }

        _events.Clear();
        foreach (var key in _pairs)
            if (!_pairsNext.Contains(key)) AddEvent(key, false);
        foreach (var key in _pairsNext)
            if (!_pairs.Contains(key)) AddEvent(key, true);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);

        for (int i = 0; i < _events.Count; i++)
        {
            var (trig, other, enter) = _events[i];
            Deliver(trig.SceneObject, other, enter);
            var o = other.SceneObject;
            Deliver(o, trig, enter);
            var r = other.Attached?.SceneObject;
            if (r != null && r != o) Deliver(r, trig, enter);
        }
        _events.Clear();
    }

    private void AddEvent(long key, bool enter)
    {
        if (_byId.TryGetValue((int)(key >> 32), out var trig) && _byId.TryGetValue((int)(key & 0xffffffff), out var other))
            _events.Add((trig, other, enter));
    }

    private void Deliver(SceneObject target, Collider other, bool enter)
    {
        if (!target.ActiveInHierarchy) return;
        _scratchComponents.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++) _scratchComponents.Add(components[i]);
        for (int i = 0; i < _scratchComponents.Count; i++)
        {
            if (_scratchComponents[i] is not Behaviour b) continue;
            if (enter) b.DeliverTriggerEnter(other); else b.DeliverTriggerExit(other);
        }
        _scratchComponents.Clear();
    }

    /// <summary>The centre and half size <see cref="Box"/> gives, and the radius of its bounding sphere.</summary>
    private static bool Bounds(Collider c, out Vector3 center, out Vector3 half, out float radius)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c is BoxCollider b)
        {
            center = t.TransformPoint(b.center);
            half = Vector3.Abs(b.size * scale) * 0.5f;
        }
        else if (c is MeshCollider m && m.Vertices.Length > 0)
        {
            var vs = m.Vertices;
            Vector3 mn = vs[0], mx = vs[0];
            for (int i = 1; i < vs.Length; i++) { mn = Vector3.Min(mn, vs[i]); mx = Vector3.Max(mx, vs[i]); }
            center = t.TransformPoint((mn + mx) * 0.5f);
            half = (mx - mn) * scale * 0.5f;
        }
        else
        {
            center = half = default;
            radius = 0;
            return false;
        }
        radius = half.Length();
        return true;
    }

    /// <summary>The collider's world box (a mesh collider uses its bounds).</summary>
    private static bool Box(Collider c, out Overlap.OrientedBox box)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c is BoxCollider b)
        {
            box = new Overlap.OrientedBox(t.TransformPoint(b.center), t.Rotation, Vector3.Abs(b.size * scale) * 0.5f);
            return true;
        }
        if (c is MeshCollider m && m.Vertices.Length > 0)
        {
            var vs = m.Vertices;
            Vector3 mn = vs[0], mx = vs[0];
            for (int i = 1; i < vs.Length; i++) { mn = Vector3.Min(mn, vs[i]); mx = Vector3.Max(mx, vs[i]); }
            box = new Overlap.OrientedBox(t.TransformPoint((mn + mx) * 0.5f), t.Rotation, (mx - mn) * scale * 0.5f);
            return true;
        }
        box = default;
        return false;
    }
}
