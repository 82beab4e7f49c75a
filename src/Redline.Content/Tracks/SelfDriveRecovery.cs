using Redline.Content.Cars;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>
/// Gets a computer car going again when it has been stuck (nose in a rail after a knock or a spin, or
/// crawling in a brake zone it entered too slowly): it backs away with the wheels turned so the nose
/// swings towards the road ahead, then pulls away at full throttle for a moment; repeated, that is a
/// three-point turn for a car facing the wrong way.
/// </summary>
public sealed class SelfDriveRecovery : Behaviour
{
    public float stuckBelowKph = 4f;
    public float stuckSeconds = 2.5f;
    public float reverseSeconds = 1.8f;
    public float driveSeconds = 2.5f;
    /// <summary>Off for cars not tagged "AI" unless set (the player drives their own car).</summary>
    public bool anyCar;
    /// <summary>
    /// Beyond this distance from the driving line the car is steered back towards it: the self-drive
    /// aims far ahead and alone lets a car scrape along a rail for a long way.
    /// </summary>
    public float keepWithin = 2.5f;
    public float returnGain = 0.25f;

    [NotCopied] private float _slowFor, _phase;
    [NotCopied] private int _state; // 0 driving, 1 reversing, 2 pulling away
    [NotCopied] private float _side;
    private inputManager? _input;
    private controller? _car;
    private RunOffBrake? _runOff;
    private trackWaypoints? _path;

    protected override void Start()
    {
        _input = GetComponent<inputManager>();
        _car = GetComponent<controller>();
        _runOff = GetComponent<RunOffBrake>();
        _path = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
    }

    protected override void FixedUpdate()
    {
        if (_input == null || _car == null || _path == null || _path.nodes.Count < 2) return;
        if ((_runOff != null && _runOff.Finished) || (!anyCar && !CompareTag(Tags.AI))) return;
        float dt = Engine.Clock.DeltaTime;
        switch (_state)
        {
            case 0:
                KeepOffTheRails();
                _slowFor = _car.KPH < stuckBelowKph && _input.vertical > 0 ? _slowFor + dt : (_car.KPH < stuckBelowKph ? _slowFor + dt * 0.5f : 0f);
                if (_slowFor > stuckSeconds)
                {
                    _state = 1; _phase = 0;
                    _side = RoadSide();
                }
                break;
            case 1:
                _input.vertical = -1f;
                _input.horizontal = -_side;
                _phase += dt;
                if (_phase > reverseSeconds) { _state = 2; _phase = 0; }
                break;
            default:
                _input.vertical = 1f;
                if (Misaligned()) _input.horizontal = _side;
                _phase += dt;
                if (_phase > driveSeconds) { _state = 0; _slowFor = 0; }
                break;
        }
    }

    private void KeepOffTheRails()
    {
        var nodes = _path!.nodes;
        int i = Math.Clamp(_input!.currentNode, 0, nodes.Count - 2);
        var a = nodes[i].Transform.Position; var b = nodes[i + 1].Transform.Position;
        var seg = b - a; seg.Y = 0;
        if (seg.LengthSquared() < 1e-4f) return;
        seg = System.Numerics.Vector3.Normalize(seg);
        var rel = Transform.Position - a;
        float off = rel.X * seg.Z - rel.Z * seg.X; // positive to the right of the line
        float excess = MathF.Abs(off) - keepWithin;
        if (excess > 0) _input.horizontal -= MathF.Sign(off) * MathF.Min(1f, excess * returnGain);
    }

    /// <summary>+1 when the road ahead lies to the car's right, −1 to its left.</summary>
    private float RoadSide()
    {
        var ahead = AheadPoint();
        var local = Transform.InverseTransformPoint(ahead);
        return local.X >= 0 ? 1f : -1f;
    }

    private bool Misaligned()
    {
        var ahead = AheadPoint() - Transform.Position;
        ahead.Y = 0;
        var f = Transform.Forward; f.Y = 0;
        return System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(ahead), System.Numerics.Vector3.Normalize(f)) < 0.6f;
    }

    private System.Numerics.Vector3 AheadPoint()
    {
        var nodes = _path!.nodes;
        int i = Math.Clamp(_input!.currentNode + 4, 0, nodes.Count - 1);
        return nodes[i].Transform.Position;
    }
}
