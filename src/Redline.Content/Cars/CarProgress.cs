using System.Numerics;
using Redline.Content.Race;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Cars;

/// <summary>
/// Where one car is on the path, found once per physics step for everyone who asks: the nearest node
/// (the car's <see cref="inputManager.currentNode"/>, which the standings rank by), how far the car
/// stands off the line there, and, for a car given the start-to-finish line, how far along it the car
/// is. It runs just before its car's driver, so the driver, the reset, the timeout, the standings and the
/// splits all see the same place. <see cref="PutBack"/> is the one way a car is set back on the road.
/// </summary>
public sealed class CarProgress : Behaviour
{
    private inputManager? _input;
    private ComputerDriver? _driver;
    private List<SceneObject> _nodes = new();
    [NotCopied] private TrackProgress? _line;

    /// <summary>Found with the driver's commands, before the car drives on them.</summary>
    public override int StepOrder => -2;

    /// <summary>Index of the node nearest the car.</summary>
    public int Node => _input?.currentNode ?? 0;
    /// <summary>Signed distance from the line through <see cref="Node"/> and the node after it (positive: to the line's right).</summary>
    public float Offset { get; private set; }
    /// <summary>Distance from the path's segments either side of <see cref="Node"/>, and the path's height at the closest point.</summary>
    public float FromPath { get; private set; }
    public float PathHeight { get; private set; }
    /// <summary>Metres along the start-to-finish line (0 until a line is given with <see cref="Measure"/>).</summary>
    public float Along { get; private set; }

    protected override void Start()
    {
        _input = GetComponent<inputManager>();
        _driver = GetComponent<ComputerDriver>();
        var path = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
        if (path != null) _nodes = path.nodes;
    }

    /// <summary>Measures the distance along <paramref name="line"/> from now on.</summary>
    public void Measure(TrackProgress line) => _line = line;

    protected override void FixedUpdate()
    {
        if (_input == null || _nodes.Count < 2) return;
        // A retired car is held where it stopped: it keeps its node, and its place in the standings.
        if (_driver is not { Retired: true }) _input.calculateDistanceOfWaypoints();
        var p = Transform.Position;
        MeasureAt(p);
        if (_line != null) Along = _line.Advance(p);
    }

    private void MeasureAt(Vector3 p)
    {
        Offset = OffsetAt(p, Math.Clamp(Node, 0, _nodes.Count - 2));
        FromPath = FromPathAt(p, Math.Clamp(Node, 0, _nodes.Count - 1), out float height);
        PathHeight = height;
    }

    /// <summary>The node nearest a position, searched over the whole path.</summary>
    public int NearestNode(Vector3 position) => trackWaypoints.nearestNode(_nodes, position);

    /// <summary>Signed sideways distance of a position from the line through node <paramref name="i"/> and the next (0 where they coincide).</summary>
    private float OffsetAt(Vector3 position, int i)
    {
        var a = _nodes[i].Transform.Position; var b = _nodes[i + 1].Transform.Position;
        var seg = b - a; seg.Y = 0;
        if (seg.LengthSquared() < 1e-4f) return 0f;
        seg = Vector3.Normalize(seg);
        var rel = position - a;
        return rel.X * seg.Z - rel.Z * seg.X;
    }

    /// <summary>Horizontal distance of a position from the path's segments either side of a node, and the path's height at the closest point.</summary>
    public float FromPathAt(Vector3 p, int node, out float height)
    {
        float best = float.MaxValue;
        height = _nodes[node].Transform.Position.Y;
        for (int i = Math.Max(0, node - 1); i <= Math.Min(_nodes.Count - 2, node); i++)
        {
            var a = _nodes[i].Transform.Position; var b = _nodes[i + 1].Transform.Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float len2 = ab.LengthSquared();
            float u = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(ap, ab * u);
            if (d < best) { best = d; height = a.Y + (b.Y - a.Y) * u; }
        }
        return best;
    }

    /// <summary>
    /// Sets the car at rest on node <paramref name="node"/>, <paramref name="below"/> metres under it,
    /// facing along the path towards the next node: level, or pitched with the path's slope.
    /// </summary>
    public void PutBack(int node, float below, bool level)
    {
        int a = Math.Min(node, _nodes.Count - 2);
        var at = _nodes[node].Transform.Position - new Vector3(0, below, 0);
        var ahead = _nodes[a + 1].Transform.Position;
        var heading = level ? new Vector3(ahead.X, at.Y, ahead.Z) - at : ahead - _nodes[a].Transform.Position;
        if (heading.LengthSquared() < 1e-6f) heading = Transform.Forward;
        if (!level) heading = Vector3.Normalize(heading);
        Transform.SetPositionAndRotation(at, MathUtil.LookRotation(heading, Vector3.UnitY));
        if (GetComponent<RigidBody>() is { } body)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        // Whoever reads the place after a reset in the same step sees the new one; the nearest node is
        // found again on the next step, as the standings expect.
        var p = Transform.Position;
        MeasureAt(p);
        if (_line != null) Along = _line.AdvanceAgain(p);
    }
}
