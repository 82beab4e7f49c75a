using System.Numerics;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Driving;

/// <summary>
/// A scripted player with a newcomer's limits, for testing how the game treats someone new to it. It
/// sees the road and acts a reaction time later (0.25 s, rounded up to whole physics steps), lifts
/// for any bend ahead it cannot take flat out and brakes for one it is far too fast for, steers with
/// a slowly wandering error, and uses nitrous only on straights. The seed picks its error and how
/// much grip it dares to use, so the same seed drives the same race.
/// </summary>
public sealed class NewcomerDriver : Behaviour
{
    public const float Reaction = 0.25f;
    public int seed;
    /// <summary>Peak steering error (share of full lock) and the share of the tyres' grip it trusts in a bend.</summary>
    public float steeringError = 0.12f;
    public float caution = 0.6f;

    private inputManager? _input;
    private controller? _car;
    private RigidBody? _body;
    private List<SceneObject> _nodes = new();
    private Random _random = new(0);
    private float _error;
    private float _trust;
    private (float V, float H, bool B)[] _planned = System.Array.Empty<(float, float, bool)>();
    private int _at;

    /// <summary>Reads the commands before the car drives on them, in the same step.</summary>
    public override int StepOrder => -1;

    protected override void Start()
    {
        _input = GetComponent<inputManager>();
        _car = GetComponent<controller>();
        _body = GetComponent<RigidBody>();
        _nodes = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>()?.nodes ?? new();
        _random = new Random(seed);
        // How much grip this newcomer dares to use: a little more or less per seed.
        _trust = caution * (0.9f + 0.2f * (float)_random.NextDouble());
        int delay = (int)MathF.Ceiling(Reaction / Engine.Clock.FixedDeltaTime - 1e-4f);
        _planned = new (float, float, bool)[delay];
    }

    protected override void FixedUpdate()
    {
        if (_input == null || _car == null || _nodes.Count < 3) return;
        // What it decides now, it does a reaction time later.
        var now = Decide();
        var act = _planned[_at];
        _planned[_at] = now;
        _at = (_at + 1) % _planned.Length;
        _input.vertical = act.V;
        _input.horizontal = act.H;
        _input.boosting = act.B;
    }

    private (float, float, bool) Decide()
    {
        int n = _nodes.Count;
        int here = Math.Clamp(_input!.currentNode, 0, n - 1);
        float speed = (_body?.velocity.Length() ?? 0f);

        // Steering towards a point further ahead the faster it goes, with a wandering error.
        float look = 14f + speed * 0.7f;
        int aim = Ahead(here, look);
        var rel = Transform.InverseTransformPoint(_nodes[aim].Transform.Position);
        float steer = rel.LengthSquared() > 1e-6f ? rel.X / rel.Length() * 1.6f : 0f;
        _error = _error * 0.985f + ((float)_random.NextDouble() * 2f - 1f) * steeringError * 0.12f;
        steer = Math.Clamp(steer + _error, -1f, 1f);

        // The sharpest bend between here and a little past where it could stop.
        float reach = 25f + speed * speed / (2f * 6f);
        float tightest = 0f;
        float along = 0f;
        for (int i = here; i < n - 2 && along < reach; i++)
        {
            var a = _nodes[i].Transform.Position; var b = _nodes[i + 1].Transform.Position; var c = _nodes[i + 2].Transform.Position;
            var ab = b - a; ab.Y = 0; var bc = c - b; bc.Y = 0;
            float la = ab.Length(), lb = bc.Length();
            along += la;
            if (la < 1e-3f || lb < 1e-3f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(ab, bc) / (la * lb), -1f, 1f));
            tightest = MathF.Max(tightest, turn / (0.5f * (la + lb)));
        }
        float safe = tightest > 1e-5f ? MathF.Sqrt(_trust * 9.81f / tightest) : float.MaxValue;

        float throttle = 1f;
        if (speed > safe * 1.15f) throttle = -1f;
        else if (speed > safe) throttle = 0f;
        // Nitrous only with the road straight ahead and the gauge not empty.
        bool straight = safe > speed * 1.6f && MathF.Abs(steer) < 0.15f;
        bool boost = throttle > 0 && straight && speed > 8f && _car!.nitrusValue > 0.5f;
        return (throttle, steer, boost);
    }

    private int Ahead(int from, float metres)
    {
        float along = 0;
        int i = from;
        while (i < _nodes.Count - 1 && along < metres)
        {
            along += Vector3.Distance(_nodes[i].Transform.Position, _nodes[i + 1].Transform.Position);
            i++;
        }
        return i;
    }
}
