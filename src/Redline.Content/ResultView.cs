using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>
/// Frames the player's car once its race is decided. The chase camera stops with time at the finish,
/// a few metres behind the car, and sees it past the finish gantry's posts and under the result panel.
/// This moves the camera onto the straight beyond the line, above the road, looking back through the
/// gantry's opening, and turns it so the car stands to the right of the panel (which covers the middle).
/// </summary>
public sealed class ResultView : Behaviour
{
    public float ahead = 14f;
    public float height = 2.6f;
    public float fieldOfView = 55f;
    /// <summary>Where the car shows, in degrees right of and below the view's middle.</summary>
    public float carRight = 36f, carBelow = 10f;

    [NotCopied] private controller? _car;
    [NotCopied] private SceneObject? _player;
    [NotCopied] private bool _placed;

    /// <summary>True once the camera has been moved to the result view.</summary>
    public bool Placed => _placed;

    protected override void Start()
    {
        _player = Engine.FindWithTag(Tags.Player);
        _car = _player?.GetComponent<controller>();
    }

    protected override void Update()
    {
        if (_placed || _car == null || _player == null || !_car.hasFinished || Engine.Clock.TimeScale != 0) return;
        _placed = true;
        var car = _player.Transform;
        var forward = car.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var at = car.Position + Vector3.UnitY * 0.6f;
        var eye = car.Position + forward * ahead + Vector3.UnitY * height;
        var view = at - eye;
        float dist = view.Length();
        var back = Vector3.Normalize(view with { Y = 0 });
        var left = new Vector3(-back.Z, 0, back.X);
        // Aim beside and above the car by the angles that put it where the panel leaves room.
        var aim = at + left * (dist * MathF.Tan(carRight * MathF.PI / 180f)) + Vector3.UnitY * (dist * MathF.Tan(carBelow * MathF.PI / 180f));
        Transform.Position = eye;
        Transform.LookAt(aim, Vector3.UnitY);
        var camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = fieldOfView;
    }
}
