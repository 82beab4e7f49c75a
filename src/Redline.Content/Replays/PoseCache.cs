using System.Numerics;
using Redline.Game.car;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Replays;

/// <summary>
/// What every car looked like after each step of a re-simulated race: its pose, its four wheels' meshes,
/// its speed and gear. Filled while a replay is checked, so the viewer shows any step at once and a seek
/// shows exactly what a straight run shows there. Sized once for the whole race.
/// </summary>
public sealed class PoseCache
{
    public const int Wheels = 4;

    public PoseCache(int cars, int steps)
    {
        Cars = cars;
        Steps = steps;
        int n = cars * (steps + 1);
        Positions = new Vector3[n];
        Rotations = new Quaternion[n];
        Kph = new float[n];
        Gears = new sbyte[n];
        Grounded = new byte[n];
        WheelPositions = new Vector3[n * Wheels];
        WheelRotations = new Quaternion[n * Wheels];
    }

    public int Cars { get; }
    /// <summary>The last step held; step 0 is the grid before the first.</summary>
    public int Steps { get; }
    /// <summary>Steps noted so far, counting step 0.</summary>
    public int Filled { get; private set; }
    public Vector3[] Positions { get; }
    public Quaternion[] Rotations { get; }
    public float[] Kph { get; }
    /// <summary>−1 in reverse, else the gear counted from 0.</summary>
    public sbyte[] Gears { get; }
    /// <summary>Wheel meshes, local to their car's "wheelMeshes" object.</summary>
    /// <summary>Which wheels touched the ground, a bit each, so the shadow under a drawn car is laid where it is drawn.</summary>
    public byte[] Grounded { get; }
    public Vector3[] WheelPositions { get; }
    public Quaternion[] WheelRotations { get; }

    public int Index(int step, int car) => step * Cars + car;

    /// <summary>The wheel colliders and meshes of one car, looked up once.</summary>
    public sealed class CarParts
    {
        public CarParts(SceneObject car)
        {
            Car = car;
            Controller = car.GetComponent<controller>();
            WheelSet.Find(car, Colliders, Meshes);
        }
        public SceneObject Car { get; }
        public controller? Controller { get; }
        public WheelCollider[] Colliders { get; } = new WheelCollider[Wheels];
        public SceneObject[] Meshes { get; } = new SceneObject[Wheels];
    }

    /// <summary>Notes the cars as they stand after <paramref name="step"/> steps; the wheel meshes are first set from their colliders, as a drawn frame sets them.</summary>
    public void Capture(int step, IReadOnlyList<CarParts> cars)
    {
        if (step > Steps || step != Filled) return;
        for (int c = 0; c < cars.Count && c < Cars; c++)
        {
            var part = cars[c];
            int i = Index(step, c);
            var t = part.Car.Transform;
            Positions[i] = t.Position;
            Rotations[i] = t.Rotation;
            var ctl = part.Controller;
            Kph[i] = ctl?.KPH ?? 0;
            Gears[i] = (sbyte)(ctl == null ? 0 : ctl.reverse ? -1 : Math.Clamp(ctl.gearNum, 0, 100));
            if (part.Colliders[0] != null && part.Meshes[0] != null) WheelSet.Animate(part.Colliders, part.Meshes);
            byte ground = 0;
            for (int w = 0; w < Wheels; w++) if (part.Colliders[w]?.isGrounded == true) ground |= (byte)(1 << w);
            Grounded[i] = ground;
            for (int w = 0; w < Wheels; w++)
            {
                var m = part.Meshes[w];
                if (m == null) continue;
                WheelPositions[i * Wheels + w] = m.Transform.LocalPosition;
                WheelRotations[i * Wheels + w] = m.Transform.LocalRotation;
            }
        }
        Filled = step + 1;
    }

    /// <summary>Puts the cars where they were <paramref name="at"/> steps into the race (the whole steps, then that share of the next).</summary>
    public void Show(double at, IReadOnlyList<CarParts> cars)
    {
        int last = Math.Max(0, Filled - 1);
        at = Math.Clamp(at, 0, last);
        int step = (int)Math.Floor(at);
        float f = (float)(at - step);
        int next = Math.Min(step + 1, last);
        if (f <= 0 || next == step) { f = 0; next = step; }
        for (int c = 0; c < cars.Count && c < Cars; c++)
        {
            var part = cars[c];
            int a = Index(step, c), b = Index(next, c);
            if (f == 0) part.Car.Transform.RestorePose(Positions[a], Rotations[a]);
            else part.Car.Transform.SetPositionAndRotation(Vector3.Lerp(Positions[a], Positions[b], f), Quaternion.Slerp(Rotations[a], Rotations[b], f));
            for (int w = 0; w < Wheels; w++)
            {
                var m = part.Meshes[w];
                if (m == null) continue;
                int wa = a * Wheels + w, wb = b * Wheels + w;
                m.Transform.LocalPosition = f == 0 ? WheelPositions[wa] : Vector3.Lerp(WheelPositions[wa], WheelPositions[wb], f);
                m.Transform.LocalRotation = f == 0 ? WheelRotations[wa] : Quaternion.Slerp(WheelRotations[wa], WheelRotations[wb], f);
            }
            ShowGround(part, Grounded[a]);
        }
    }

    // The race's own wheel contacts are where the cars stood when it ended: lay each shown wheel's
    // contact under its drawn mesh instead, on the car's own floor.
    private static void ShowGround(CarParts part, byte ground)
    {
        var up = Vector3.Transform(Vector3.UnitY, part.Car.Transform.Rotation);
        for (int w = 0; w < Wheels; w++)
        {
            var wc = part.Colliders[w];
            var m = part.Meshes[w];
            if (wc == null || m == null) continue;
            var hit = new WheelHit { point = m.Transform.Position - up * wc.radius, normal = up };
            wc.ShowGround((ground & (1 << w)) != 0, hit);
        }
    }
}
