using Redline.Content.Cars;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>
/// Brings a computer car to a stop on the run-off once it has crossed the finish: it keeps steering along
/// the path but brakes, then rolls to rest, so it never reverses back over the line.
/// </summary>
public sealed class RunOffBrake : Behaviour
{
    /// <summary>Below this speed the brake is released and the car coasts to a halt (braking harder would reverse it).</summary>
    public float coastBelowKph = 14f;

    [NotCopied] private bool _finished, _stopped;
    private inputManager? _input;
    private controller? _car;
    private PathFollower? _follower;

    public bool Finished => _finished;

    protected override void Start()
    {
        _input = GetComponent<inputManager>();
        _car = GetComponent<controller>();
        _follower = GetComponent<PathFollower>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_finished || !other.SceneObject.CompareTag(Tags.Finish)) return;
        _finished = true;
        // The follower keeps the nearest node (standings) but no longer drives.
        if (_follower != null) _follower.selfDrive = false;
    }

    protected override void FixedUpdate()
    {
        if (!_finished || _input == null || _car == null) return;
        // The run-off is straight: wheels straight (the path's look-ahead wraps round to the start near
        // its end), brakes on until slow, then off for good so the car never backs away.
        _input.horizontal = 0f;
        if (_car.KPH <= coastBelowKph) _stopped = true;
        _input.vertical = _stopped ? 0f : -1f;
    }
}
