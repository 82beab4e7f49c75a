/*
 * Drives a factory-built car on the test track and checks that lamps, smoke, marks, flames, camera
 * and engine sound respond to real motion instead of hand-set speeds. One host and one mixer run
 * through the whole test, and the local Drive function advances both together. The phases build on
 * each other: idling, accelerating, boosting, a handbrake turn and braking, each starting from the
 * state the last one left. Input values persist until they are changed, so their order matters.
 */
using System.Numerics;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Dev;
using Redline.Game.car;
using Redline.Game.presentation;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Tests.Audio;

namespace Redline.Tests.Presentation;

/// <summary>The starter car from the car factory, driven with real physics on the test track.</summary>
public class DrivingPresentationTests
{
    [Fact]
    public void Driving_the_starter_car_lights_smokes_marks_burns_and_sounds()
    {
        SceneObject? car = null, cam = null;
        var builds = new BuildList().Add("track", scene =>
        {
            var info = TestTrack.Build(scene);
            info.Camera.SetActive(false); // the rig below is the race camera
            var template = CarFactory.Build(scene.Engine!, ShippedCars.Spec());
            var (pos, rot) = info.GridSlot(0);
            car = scene.Engine!.Instantiate(template, pos, rot);
            cam = CameraRig.Create(scene);
        });
        var host = new HeadlessHost(builds).Start(0);
        var mixer = new SoftwareMixer();
        // One frame of stereo sound: 48000 / 60 = 800 samples for each of two channels. A
        // different frame rate in Drive would need another size.
        var chunk = new float[2 * 800];
        var sound = new List<float>();
        void Drive(float seconds)
        {
            for (int f = 0; f < (int)(seconds * 60); f++)
            {
                host.Step(1f / 60f);
                mixer.Render(host.Engine, chunk, 48000);
                sound.AddRange(chunk);
            }
        }

        var ctl = car!.GetComponent<controller>()!;
        var im = car.GetComponent<inputManager>()!;
        var fx = car.GetComponent<carEffects>()!;
        var camera = cam!.GetComponent<Camera>()!;
        var mount = car.FindChild("camera constraint")!;

        Drive(0.5f);
        Assert.Equal(new Redline.Platform.Color(5, 0, 0, 5), fx.brakeLights!.GetColor("_EmissionColor"));
        Assert.True(Vector3.Distance(cam.Transform.Position, mount.Transform.Position) < 0.5f);
        // Only the engine's four sources sit on the car; the skid sound has its own object.
        Assert.Equal(4, car.Components.OfType<AudioSource>().Count());
        // Skips the first half of the recording, leaving the last quarter second. The split falls
        // on an even index, so left and right samples stay paired.
        float idle = Signal.Rms(Signal.Mono(sound.ToArray().AsSpan(sound.Count / 2)));
        Assert.True(idle > 0.01f, "the engine idles audibly");

        im.vertical = 1;
        Drive(5f);
        Assert.True(ctl.KPH > 40, $"speed {ctl.KPH}");
        Assert.True(ctl.engineRPM > 2000, $"revs {ctl.engineRPM}");
        Assert.Equal(new Redline.Platform.Color(0, 0, 0, 1), fx.brakeLights.GetColor("_EmissionColor"));
        Assert.True(Vector3.Distance(cam.Transform.Position, mount.Transform.Position) < 3f, "the camera keeps up");

        im.boosting = true;
        // The view closes a tenth of its gap to 75 degrees per physics step, so it passes 70 after
        // 11 steps; 0.8 s holds about 40.
        Drive(0.8f);
        Assert.True(ctl.nitrusFlag);
        Assert.All(fx.nitrusSmoke, f => Assert.True(f.isPlaying));
        Assert.True(camera.fieldOfView > 70, $"field of view {camera.fieldOfView}");
        im.boosting = false;

        im.handbrake = true;
        im.horizontal = 1;
        Drive(1f);
        // A mark needs at least two points to have any length, so emitting alone would not prove
        // that something was drawn.
        Assert.All(fx.tireMarks, t => { Assert.True(t.emitting); Assert.True(t.PointCount > 1, "marks are laid"); });
        Assert.True(fx.skidClip!.isPlaying);

        im.handbrake = false;
        im.horizontal = 0;
        // Negative input lights the lamps whatever the speed, so this check does not depend on how
        // much the turn slowed the car.
        im.vertical = -1;
        Drive(0.2f);
        Assert.All(fx.tireMarks, t => Assert.False(t.emitting));
        Assert.False(fx.skidClip.isPlaying);
        Assert.Equal(new Redline.Platform.Color(5, 0, 0, 5), fx.brakeLights.GetColor("_EmissionColor"));
        Assert.True(camera.fieldOfView < 70);
    }
}
