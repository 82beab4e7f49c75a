using System.Numerics;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Game.car;
using Redline.Game.presentation;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Presentation;

/// <summary>
/// A car with its presentation and the chase camera. The scene is named like the garage so the
/// driving model stays idle and each test sets the controller's outputs (speed, revs) itself.
/// </summary>
internal sealed class CarRig
{
    public const int Rate = 48000;
    public required HeadlessHost Host;
    public required SceneObject Car;
    public required controller Controller;
    public required inputManager Input;
    public required carEffects Effects;
    public required audio Engine;
    public required SceneObject CameraObject;
    public required Camera Camera;
    public readonly SoftwareMixer Mixer = new();

    public static CarRig Create(string tag = "Player", Action<SceneObject>? extra = null)
    {
        SceneObject? car = null, cam = null;
        var builds = new BuildList().Add("awakeScene", scene =>
        {
            car = scene.CreateObject("car", Vector3.Zero);
            car.Tag = tag;
            car.AddComponent<inputManager>();
            car.AddComponent<controller>().maxRPM = 7000;
            var wheels = car.CreateChild("wheelColliders");
            float[] xs = { -0.75f, 0.75f, -0.75f, 0.75f }, zs = { 1.3f, 1.3f, -1.3f, -1.3f };
            for (int k = 0; k < 4; k++) wheels.CreateChild(k.ToString(), new Vector3(xs[k], 0.34f, zs[k])).AddComponent<WheelCollider>();
            CarPresentation.Attach(car, "inline4");
            extra?.Invoke(car);
            cam = CameraRig.Create(scene);
        });
        var host = new HeadlessHost(builds).Start(0);
        host.Step(0.02f); // one physics step
        return new CarRig
        {
            Host = host,
            Car = car!,
            Controller = car!.GetComponent<controller>()!,
            Input = car.GetComponent<inputManager>()!,
            Effects = car.GetComponent<carEffects>()!,
            Engine = car.GetComponent<audio>()!,
            CameraObject = cam!,
            Camera = cam!.GetComponent<Camera>()!,
        };
    }

    /// <summary>Exactly one physics step (a 0.02 s frame).</summary>
    public void PhysicsStep() => Host.Step(0.02f);

    /// <summary>Frames of 1/60 s, mixing each frame's share of sound as the window does.</summary>
    public float[] Play(float seconds, Action<float>? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds * 60);
        int chunk = Rate / 60;
        var all = new float[2 * chunk * frames];
        for (int f = 0; f < frames; f++)
        {
            eachFrame?.Invoke(f / 60f);
            Host.Step(1f / 60f);
            Mixer.Render(Host.Engine, all.AsSpan(2 * chunk * f, 2 * chunk), Rate);
        }
        return all;
    }

    public List<AudioSource> SourcesOnCar()
    {
        var list = new List<AudioSource>();
        Car.GetComponents(list);
        return list;
    }
}
