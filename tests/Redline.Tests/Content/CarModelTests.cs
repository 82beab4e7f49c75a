/*
 * Checks the roster cars' geometry by numbers alone, with no scene running. The theory takes one
 * car id per case, builds that car's model and driving spec, and compares heights in the car's own
 * coordinates. Both checks rest on SurfaceAt, which gives the height of the painted mesh at a
 * point seen from above.
 */
using System.Numerics;
using Redline.Content.Data;
using Redline.Content.Models;
using Redline.Content.Roster;
using Redline.Platform.Effects;

namespace Redline.Tests.Content;

/// <summary>The shipped cars' bodies cover their wheels, and their spoilers stand on them.</summary>
public sealed class CarModelTests
{
    private static readonly RosterData Roster = RosterData.Load(ContentFiles.CarsFile);

    public static TheoryData<string> Cars()
    {
        var d = new TheoryData<string>();
        foreach (var c in Roster.Cars) d.Add(c.Id);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_wheel_tucks_under_the_bodywork_and_each_spoiler_reaches_the_deck(string id)
    {
        var car = Roster.Find(id)!;
        var model = CarModels.Build(car);
        var spec = CarAssembly.Spec(car, model, computer: false);
        // Where the driving structure puts the wheel at rest.
        float centre = spec.MountHeight - spec.SuspensionDistance * (1 - spec.TargetPosition);
        // With a mount at 0.5, travel 0.2 and target 0.5, the centre rests at 0.4; a radius of 0.3
        // then tops out at 0.7.
        float wheelTop = centre + spec.WheelRadius;
        foreach (float z in new[] { -spec.Wheelbase / 2, spec.Wheelbase / 2 })
            foreach (float x in new[] { -spec.Track / 2, spec.Track / 2 })
            {
                // No paint over the wheel centre gives −∞, which fails the check below.
                float body = SurfaceAt(model.Paint, x, z);
                Assert.True(body >= wheelTop, $"{id}: the wheel at ({x:0.00}, {z:0.00}) tops out at {wheelTop:0.00} m, through the body at {body:0.00} m");
            }

        foreach (var kind in car.Spoilers)
        {
            if (model.Spoilers[kind] is not { } spoiler) continue;
            float low = spoiler.Vertices.Min(v => v.Y);
            // Only vertices within 0.1 mm of the lowest count as feet.
            foreach (var v in spoiler.Vertices.Where(v => v.Y <= low + 1e-4f))
            {
                float deck = SurfaceAt(model.Paint, v.X, v.Z);
                // A foot may sink into the deck by any depth but hover at most 5 mm.
                Assert.True(deck >= v.Y - 0.005f, $"{id} {kind}: its foot at ({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00}) floats over the deck at {deck:0.00} m");
            }
        }
    }

    /// <summary>The highest point of a mesh straight above (x, z), or −∞ where nothing is.</summary>
    private static float SurfaceAt(Mesh mesh, float x, float z)
    {
        float best = float.NegativeInfinity;
        var p = new Vector2(x, z);
        var vs = mesh.Vertices; var ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            Vector3 a = vs[ix[i]], b = vs[ix[i + 1]], c = vs[ix[i + 2]];
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
            float den = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
            // A triangle upright or degenerate in plan has no area there, and would divide by
            // zero.
            if (MathF.Abs(den) < 1e-9f) continue;
            // Barycentric weights in plan: for corners (0,0), (1,0), (0,1) and point (0.25, 0.25),
            // u is 0.5, w and t 0.25.
            float u = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / den;
            float w = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / den;
            float t = 1 - u - w;
            // The small slack keeps points on a shared edge from slipping between triangles.
            if (u < -1e-5f || w < -1e-5f || t < -1e-5f) continue;
            best = MathF.Max(best, u * a.Y + w * b.Y + t * c.Y);
        }
        return best;
    }
}
