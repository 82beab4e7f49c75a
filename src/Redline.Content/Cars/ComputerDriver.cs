using System.Numerics;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Cars;

/// <summary>
/// The driver of cars that drive themselves, and the only writer of their commands. On each physics
/// step it builds one command through fixed stages from the car's <see cref="CarProgress"/> and writes
/// the car's <see cref="inputManager"/> once (a car driven by someone else is left alone):
/// <list type="number">
/// <item>follow: the self-drive along the path (steer at the target ahead, the zone's throttle);</item>
/// <item>recover: a car stuck for a while backs away with the wheels turned towards the road ahead, then
/// pulls away at full throttle; a car drifting wide is steered back towards the driving line;</item>
/// <item>rescue: a car whose recoveries keep failing is put back on the path at its nearest node, and one
/// that still makes no headway after that is retired: parked and held where it is;</item>
/// <item>run-off: past the finish it keeps the wheels straight and brakes, then coasts to rest.</item>
/// </list>
/// </summary>
public sealed class ComputerDriver : Behaviour
{
    /// <summary>Drive along the path; false: someone else drives (the player).</summary>
    public bool selfDrive;
    /// <summary>Get the car going again when it is stuck, and rescue or retire it when that keeps failing.</summary>
    public bool recover;
    /// <summary>Stop on the run-off once the car's body has crossed the finish line.</summary>
    public bool brakeAfterFinish;

    public float stuckBelowKph = 4f;
    /// <summary>
    /// A car standing across the road this long (turned more than 60° off the path, slower than
    /// <see cref="acrossBelowKph"/>) with another car against it (centres within
    /// <see cref="pressedWithin"/>) is put back on the line a little ahead: pressed by the other car's
    /// nose it can neither drive nor back out, and the two block each other.
    /// </summary>
    public float acrossSeconds = 1f;
    public float acrossBelowKph = 40f;
    public int acrossNodesAhead = 3;
    public float pressedWithin = 4.5f;
    public float stuckSeconds = 2.5f;
    public float reverseSeconds = 1.8f;
    public float driveSeconds = 2.5f;
    /// <summary>
    /// Beyond this distance from the driving line the car is steered back towards it: the self-drive
    /// aims far ahead and alone lets a car scrape along a rail for a long way.
    /// </summary>
    public float keepWithin = 2.5f;
    public float returnGain = 0.25f;
    /// <summary>Nodes a car must gain for a recovery to count as having worked.</summary>
    public int progressNodes = 2;
    /// <summary>Recoveries in a row that gained nothing before the car is put back on the path.</summary>
    public int failedRecoveriesBeforeReset = 3;
    /// <summary>Resets that gained nothing before the car is retired.</summary>
    public int resetsBeforeRetire = 2;
    /// <summary>Below this speed the run-off brake is released and the car coasts to a halt (braking harder would reverse it).</summary>
    public float coastBelowKph = 14f;

    /// <summary>How hard this car races; read from the map screen's choice when the car starts.</summary>
    public Difficulty difficulty;
    /// <summary>Easy: share of the throttle kept, how much of it goes in a bend (at full lock), seconds late off the grid, and how far ahead of the player (m) it eases off to what share.</summary>
    public float easyPower = 0.8f;
    public float easyBendLift = 0.5f;
    public float easyLateStart = 0.6f;
    public float easyLeadMetres = 120f;
    public float easyLeadThrottle = 0.5f;
    /// <summary>Hard: share of the throttle, and seconds into a brake zone before it brakes.</summary>
    public float hardPower = 1.3f;
    public float hardLateBrake = 0.35f;

    public enum Stage { Following, Reversing, PullingAway, RunOff, Retired }

    [NotCopied] private Stage _stage;
    [NotCopied] private float _slowFor, _phase, _side, _acrossFor;
    [NotCopied] private bool _coasting;
    [NotCopied] private int _stuckNode = -1, _failures, _resets;
    [NotCopied] private float _released, _braking, _nodeSpacing;
    [NotCopied] private CarProgress? _player;
    private inputManager? _input;
    private CarProgress? _progress;
    private controller? _car;
    private RigidBody? _body;
    private trackWaypoints? _path;
    [NotCopied] private Transform[] _others = Array.Empty<Transform>();

    /// <summary>The commands are written before the car drives on them in the same step.</summary>
    public override int StepOrder => -2;

    public Stage CurrentStage => _stage;
    public bool Finished => _stage == Stage.RunOff;
    public bool Retired => _stage == Stage.Retired;
    /// <summary>How many times the car has been put back on the path.</summary>
    public int Resets { get; private set; }

    protected override void Start()
    {
        _input = GetComponent<inputManager>();
        _progress = GetComponent<CarProgress>();
        _car = GetComponent<controller>();
        _body = GetComponent<RigidBody>();
        _path = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
        var others = new List<Transform>();
        foreach (var o in Engine.FindAllWithTag(Tags.AI)) if (o != SceneObject) others.Add(o.Transform);
        var player = Engine.FindWithTag(Tags.Player);
        if (player != null && player != SceneObject) others.Add(player.Transform);
        _others = others.ToArray();
        difficulty = RaceDifficulty.Current(Engine);
        if (difficulty == Difficulty.Easy && selfDrive) FindPlayer();
    }

    private void FindPlayer()
    {
        _player = Engine.FindWithTag(Tags.Player)?.GetComponent<CarProgress>();
        var nodes = _path?.nodes;
        if (nodes == null || nodes.Count < 2) return;
        float length = 0;
        for (int i = 1; i < nodes.Count; i++) length += Vector3.Distance(nodes[i - 1].Transform.Position, nodes[i].Transform.Position);
        _nodeSpacing = length / (nodes.Count - 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!brakeAfterFinish || _stage is Stage.RunOff or Stage.Retired || !other.SceneObject.CompareTag(Tags.Finish)) return;
        _stage = Stage.RunOff;
    }

    protected override void FixedUpdate()
    {
        // The self-drive needs a path of at least two nodes to have a direction.
        if (_input == null || _progress == null || _car == null || _path == null || _path.nodes.Count < 2) return;
        if (_stage == Stage.Retired) return;

        bool drives = selfDrive && _stage != Stage.RunOff;
        if (!drives && _stage != Stage.RunOff) return;

        // Follow: the self-drive's command; with no direction to the target the wheels stay as they were.
        float vertical = drives ? _input.acceleration : _input.vertical;
        float horizontal = drives && _input.SteerTowardsTarget(out float steer) ? steer : _input.horizontal;
        if (_stage == Stage.RunOff) RunOff(ref vertical, ref horizontal);
        else if (recover) Recover(ref vertical, ref horizontal);
        if (_stage == Stage.Following && difficulty != Difficulty.Normal) Race(ref vertical, horizontal);
        if (_stage == Stage.Retired) vertical = horizontal = 0f;
        _input.vertical = vertical;
        _input.horizontal = horizontal;
    }

    // Normal never comes here, so its cars drive exactly as they always did.
    private void Race(ref float vertical, float horizontal)
    {
        float dt = Engine.Clock.DeltaTime;
        bool held = _body?.isKinematic ?? false;
        if (!held) _released += dt;
        if (difficulty == Difficulty.Hard)
        {
            // Later braking: the first moments of a brake zone stay on the throttle.
            _braking = _input!.acceleration < 0 ? _braking + dt : 0f;
            if (_braking > 0 && _braking <= hardLateBrake) vertical = -_input.acceleration;
            if (vertical > 0) vertical *= hardPower;
            return;
        }
        if (_released <= easyLateStart) { vertical = 0f; return; }
        if (vertical <= 0) return;
        vertical *= easyPower * (1f - easyBendLift * MathF.Min(1f, MathF.Abs(horizontal)));
        if (_player != null && (_progress!.Node - _player.Node) * _nodeSpacing > easyLeadMetres) vertical *= easyLeadThrottle;
    }

    private void RunOff(ref float vertical, ref float horizontal)
    {
        // The run-off is straight: wheels straight (the path's look-ahead wraps round to the start near
        // its end), brakes on until slow, then off for good so the car never backs away.
        horizontal = 0f;
        if (_car!.KPH <= coastBelowKph) _coasting = true;
        vertical = _coasting ? 0f : -1f;
    }

    private void Recover(ref float vertical, ref float horizontal)
    {
        float dt = Engine.Clock.DeltaTime;
        switch (_stage)
        {
            case Stage.Following:
                horizontal -= BackTowardsTheLine();
                // A car held on the grid is waiting, not stuck.
                bool slow = _car!.KPH < stuckBelowKph && !(_body?.isKinematic ?? false);
                _slowFor = slow && vertical > 0 ? _slowFor + dt : (slow ? _slowFor + dt * 0.5f : 0f);
                if (_slowFor > stuckSeconds) BeginRecovery();
                _acrossFor = _car.KPH < acrossBelowKph && !(_body?.isKinematic ?? false) && Across() && Pressed() ? _acrossFor + dt : 0f;
                if (_acrossFor > acrossSeconds) { _acrossFor = 0; _slowFor = 0; ResetOntoPath(acrossNodesAhead); }
                break;
            case Stage.Reversing:
                vertical = -1f;
                horizontal = -_side;
                _phase += dt;
                if (_phase > reverseSeconds) { _stage = Stage.PullingAway; _phase = 0; }
                break;
            case Stage.PullingAway:
                vertical = 1f;
                if (Misaligned()) horizontal = _side;
                _phase += dt;
                if (_phase > driveSeconds) EndRecovery();
                break;
        }
    }

    private void BeginRecovery()
    {
        int node = _progress!.Node;
        // A fresh stall after real headway starts the count of rescues afresh.
        if (_failures == 0)
        {
            if (_stuckNode < 0 || Gained(_stuckNode, node)) _resets = 0;
            _stuckNode = node;
        }
        _stage = Stage.Reversing;
        _phase = 0;
        _side = RoadSide();
    }

    private void EndRecovery()
    {
        _stage = Stage.Following;
        _slowFor = 0;
        if (Gained(_stuckNode, _progress!.Node)) { _failures = 0; _resets = 0; return; }
        if (++_failures < failedRecoveriesBeforeReset) return;
        _failures = 0;
        if (_resets >= resetsBeforeRetire) Retire();
        else ResetOntoPath();
    }

    /// <summary>True when <paramref name="to"/> lies at least <see cref="progressNodes"/> nodes past <paramref name="from"/>.</summary>
    private bool Gained(int from, int to) => to - from >= progressNodes;

    /// <summary>Back on the driving line at the nearest node, pointing along the path, at rest.</summary>
    private void ResetOntoPath(int nodesAhead = 0)
    {
        int i = Math.Clamp(_progress!.Node + nodesAhead, 0, _path!.nodes.Count - 2);
        _progress.PutBack(i, 0f, level: true);
        _resets++;
        Resets++;
        _stuckNode = i;
    }

    /// <summary>Parked where it stands and held there, so no one waits on it and nothing shoves it back into the race.</summary>
    private void Retire()
    {
        // The step's command, written after this, is the parked one.
        _stage = Stage.Retired;
        if (_body != null) _body.isKinematic = true;
    }

    /// <summary>Steering that pulls a car back once it is further than <see cref="keepWithin"/> from the line (positive: to the left).</summary>
    private float BackTowardsTheLine()
    {
        float off = _progress!.Offset; // positive to the right of the line
        float excess = MathF.Abs(off) - keepWithin;
        return excess > 0 ? MathF.Sign(off) * MathF.Min(1f, excess * returnGain) : 0f;
    }

    /// <summary>+1 when the road ahead lies to the car's right, −1 to its left.</summary>
    private float RoadSide()
    {
        var local = Transform.InverseTransformPoint(AheadPoint());
        return local.X >= 0 ? 1f : -1f;
    }

    /// <summary>Another car's centre is within <see cref="pressedWithin"/> of this one's.</summary>
    private bool Pressed()
    {
        var p = Transform.Position;
        float r2 = pressedWithin * pressedWithin;
        for (int i = 0; i < _others.Length; i++)
            if (Vector3.DistanceSquared(_others[i].Position, p) < r2) return true;
        return false;
    }

    /// <summary>Turned more than 60° away from the path's direction at its node.</summary>
    private bool Across()
    {
        var nodes = _path!.nodes;
        int i = Math.Clamp(_progress!.Node, 0, nodes.Count - 2);
        var along = nodes[i + 1].Transform.Position - nodes[i].Transform.Position;
        along.Y = 0;
        var f = Transform.Forward; f.Y = 0;
        if (along.LengthSquared() < 1e-6f || f.LengthSquared() < 1e-6f) return false;
        return Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(f)) < 0.5f;
    }

    private bool Misaligned()
    {
        var ahead = AheadPoint() - Transform.Position;
        ahead.Y = 0;
        var f = Transform.Forward; f.Y = 0;
        return Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(f)) < 0.6f;
    }

    private Vector3 AheadPoint()
    {
        var nodes = _path!.nodes;
        int i = Math.Clamp(_progress!.Node + 4, 0, nodes.Count - 1);
        return nodes[i].Transform.Position;
    }
}
