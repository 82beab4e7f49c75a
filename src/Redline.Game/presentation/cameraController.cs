using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Scenes;

namespace Redline.Game.presentation;

/// <summary>
/// The race camera: on every physics step it closes on the car's camera mount at a rate that grows with
/// the car's speed, faces the car's aim point, and widens the main camera's view while nitrous burns.
/// </summary>
public class cameraController : Behaviour
{
    private SceneObject? Player;
    private controller? RR;
    private SceneObject? cameralookAt;
    private SceneObject? cameraPos;
    private float speed;
    private float defaltFOV;
    private float desiredFOV;
    public float smothTime = 8;

    [NotCopied] private MainCameraCache mainCamera;

    protected override void Start()
    {
        Player = Engine.FindWithTag(Tags.Player);
        RR = Player?.GetComponent<controller>();
        cameralookAt = Player?.FindChild(Names.cameraLookAt);
        cameraPos = Player?.FindChild(Names.cameraConstraint);
        var cam = mainCamera.Get(Engine);
        defaltFOV = cam?.fieldOfView ?? 60f;
        desiredFOV = defaltFOV + 15;
    }

    protected override void FixedUpdate()
    {
        if (RR == null || cameralookAt == null || cameraPos == null) return;
        follow();
        boostFOV();
    }

    private void follow()
    {
        speed = RR!.KPH / smothTime;
        float t = MathUtil.Clamp01(speed * Time.DeltaTime);
        var p = Transform.Position;
        Transform.Position = p + (cameraPos!.Transform.Position - p) * t;
        Transform.LookAt(cameralookAt!.Transform.Position, Vector3.UnitY);
    }

    private void boostFOV()
    {
        var cam = mainCamera.Get(Engine);
        if (cam == null) return;
        float target = RR!.nitrusFlag ? desiredFOV : defaltFOV;
        float u = MathUtil.Clamp01(5 * Time.DeltaTime);
        cam.fieldOfView += (target - cam.fieldOfView) * u;
    }
}
