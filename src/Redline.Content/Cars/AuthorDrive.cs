using Redline.Game.car;
using Redline.Platform.Scenes;

namespace Redline.Content.Cars;

/// <summary>
/// The medal author's way of driving on top of the self-drive: full throttle wherever the self-drive
/// asks for any, and nitrous while the wheel is nearly straight, as a keen player drives. The self-drive
/// alone keeps well inside the car's pace.
/// </summary>
public sealed class AuthorDrive : Behaviour
{
    public float straightBelow = 0.1f;

    [NotCopied] private inputManager? _input;

    // After the self-drive has written its command for the step, before the car drives on it.
    public override int StepOrder => -2;

    protected override void Start() => _input = GetComponent<inputManager>();

    protected override void FixedUpdate()
    {
        if (_input == null) return;
        if (_input.acceleration > 0) _input.acceleration = 1f;
        _input.boosting = MathF.Abs(_input.horizontal) < straightBelow;
    }
}
