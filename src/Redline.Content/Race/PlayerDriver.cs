using Redline.Content.Cars;
using Redline.Game.race;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>
/// The only writer of the player's car commands in a race: once per physics step, the throttle, handbrake
/// and nitrous from the pedals' handlers, and the steering from the device's tilt or else the steering
/// action. A car that drives itself (a self-driven race) is its computer driver's alone; on the run-off
/// after the finish the computer driver has the throttle and steering, and only the handbrake and
/// nitrous are written here. In a replay the recorder drives instead and this writes nothing.
/// </summary>
public sealed class PlayerDriver : Behaviour
{
    public GameManager? manager;

    [NotCopied] private ComputerDriver? _computer;
    [NotCopied] private bool _looked;

    /// <summary>With the race manager, after it and before the cars drive; the recorder at −1 sees the commands final.</summary>
    public override int StepOrder => -2;

    protected override void FixedUpdate()
    {
        var m = manager;
        var input = m?.iManager;
        if (m == null || input == null || !m.playerDrives) return;
        if (!_looked) { _computer = input.GetComponent<ComputerDriver>(); _looked = true; }
        if (_computer != null && _computer.selfDrive) return;
        if (_computer == null || !_computer.Finished)
        {
            input.vertical = m.pedalVertical;
            input.horizontal = Steering(Engine.Input);
        }
        input.handbrake = m.pedalHandbrake;
        input.boosting = m.pedalBoosting;
    }

    /// <summary>Twice the device's sideways tilt, held to a full turn (tilted past half a g asks no more); without a sensor, the steering action.</summary>
    public static float Steering(Platform.Input.InputState input) =>
        input.Tilt is { } tilt ? Math.Clamp(2 * tilt.X, -1f, 1f) : input.GetAxis("Horizontal");
}
