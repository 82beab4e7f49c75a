/*
 * Assembles scenery from MeshBuilder's frustums, boxes, quads and triangles, in local coordinates
 * with y up. The builder applies its Transform to each corner as it is added, so the caller must
 * set Transform before the call, for instance to the result of MeshBuilder.Place. Props with
 * tilted parts put their own matrix in front of the caller's and restore it at the end. A second
 * builder for glowing parts uses its own Transform, which must be set to match the first. Shapes
 * with a seed create their Random inside the call, so the same seed repeats the same shape.
 */
using System.Numerics;
using Redline.Platform;

namespace Redline.Content.Models;

/// <summary>Low-poly scenery pieces, written into a <see cref="MeshBuilder"/> at its current transform (base at the origin).</summary>
public static class Props
{
    private static Color C(string hex) => Color.FromHex(hex);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static readonly Color Bark = C("#5a3f2a");

    public static void Pine(MeshBuilder b, Color needles, Color? snow = null)
    {
        b.Frustum(V(0, 0, 0), 0.25f, 0.18f, 1.6f, 4, Bark);
        // The lower cone spans y 1.2 to 4.8 and the upper 3.2 to 6.4, so they overlap and hide the
        // trunk's top at 1.6. The phase turns the upper cone by about half a side, so the edges
        // don't line up.
        b.Frustum(V(0, 1.2f, 0), 2.2f, 0f, 3.6f, 6, needles);
        b.Frustum(V(0, 3.2f, 0), 1.6f, 0f, 3.2f, 6, snow ?? needles * 1.1f, phase: 0.5f);
    }

    public static void Broadleaf(MeshBuilder b, Color leaves)
    {
        b.Frustum(V(0, 0, 0), 0.3f, 0.22f, 2.4f, 4, Bark);
        // A chunky crown: two offset frustums read as a rounded canopy at a few triangles' cost.
        b.Frustum(V(0, 2.0f, 0), 1.9f, 2.4f, 1.4f, 6, leaves * 0.9f, leaves);
        // Starts at the height and radius where the lower frustum ends (2.0 + 1.4 = 3.4, radius
        // 2.4), with the same side count, so the two halves meet without a gap.
        b.Frustum(V(0, 3.4f, 0), 2.4f, 0.9f, 1.8f, 6, leaves, leaves * 1.15f);
    }

    public static void DeadTree(MeshBuilder b)
    {
        var grey = C("#4a4038");
        b.Frustum(V(0, 0, 0), 0.28f, 0.12f, 5f, 4, grey);
        var keep = b.Transform;
        // Matrices apply left to right: the branch is built upright at the origin, tilted towards
        // -x, lifted to 2.6 on the trunk, then placed with the whole tree. Putting keep first
        // would tilt the tree's world position too.
        b.Transform = Matrix4x4.CreateRotationZ(0.8f) * Matrix4x4.CreateTranslation(0, 2.6f, 0) * keep;
        b.Frustum(V(0, 0, 0), 0.12f, 0.04f, 2f, 3, grey);
        b.Transform = Matrix4x4.CreateRotationZ(-0.7f) * Matrix4x4.CreateTranslation(0, 3.4f, 0) * keep;
        b.Frustum(V(0, 0, 0), 0.1f, 0.03f, 1.6f, 3, grey);
        b.Transform = keep;
    }

    public static void Palm(MeshBuilder b)
    {
        var trunk = C("#8a6a48"); var frond = C("#3f8a3a");
        var keep = b.Transform;
        for (int k = 0; k < 4; k++)
        {
            // Segments are 1.9 long but set 1.8 apart, so they overlap at the bends. The sideways
            // shift grows with k squared (0, 0.105, 0.42, 0.945), which curves the trunk.
            b.Transform = Matrix4x4.CreateRotationZ(0.08f * k) * Matrix4x4.CreateTranslation(0.35f * k * k * 0.3f, 1.8f * k, 0) * keep;
            b.Frustum(V(0, 0, 0), 0.28f - k * 0.03f, 0.25f - k * 0.03f, 1.9f, 5, trunk);
        }
        b.Transform = keep;
        var top = V(1.6f, 7.3f, 0);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6;
            var d = V(MathF.Cos(a), 0, MathF.Sin(a));
            var side = V(-d.Z, 0, d.X) * 0.6f;
            var tip = top + d * 3.4f - V(0, 1.4f, 0);
            var mid = top + d * 1.8f + V(0, 0.2f, 0);
            // A triangle shows its front face on one side, so each half of a frond is added twice
            // with opposite winding: this pair faces one way, the next pair the other.
            b.Triangle(top, mid + side, tip, frond);
            b.Triangle(top, tip, mid - side, frond * 0.85f);
            b.Triangle(top, tip, mid + side, frond);
            b.Triangle(top, mid - side, tip, frond * 0.85f);
        }
    }

    public static void Cactus(MeshBuilder b)
    {
        var g = C("#5d8a46");
        b.Frustum(V(0, 0, 0), 0.4f, 0.32f, 4.2f, 6, g, g * 1.1f);
        // Spans x 0.25 to 1.25, so it begins inside the trunk and ends under the upright arm at
        // 1.1, leaving no gap at either joint.
        b.Box(V(0.75f, 2.0f, 0), V(1.0f, 0.5f, 0.5f), g * 0.9f);
        b.Frustum(V(1.1f, 2.0f, 0), 0.25f, 0.2f, 1.6f, 5, g, g * 1.1f);
        b.Box(V(-0.65f, 2.7f, 0), V(0.8f, 0.45f, 0.45f), g * 0.9f);
        b.Frustum(V(-0.95f, 2.7f, 0), 0.22f, 0.18f, 1.2f, 5, g, g * 1.1f);
    }

    /// <summary>
    /// The remainders by 3 and by 2 give six shapes, repeating every six variants. Variant 5, for
    /// example, gives s1 = 1.5 and s2 = 1.2, so its peak is at 1.56.
    /// </summary>
    public static void Rock(MeshBuilder b, Color colour, int variant)
    {
        // An irregular squashed octahedron.
        float s1 = 1f + (variant % 3) * 0.25f, s2 = 0.8f + (variant % 2) * 0.4f;
        var top = V(0.2f, 1.3f * s2, 0.1f);
        var ring = new[] { V(1.4f * s1, 0.4f, 0), V(0.3f, 0.5f, 1.2f), V(-1.1f, 0.3f, 0.6f), V(-0.9f, 0.45f, -0.9f), V(0.5f, 0.35f, -1.3f * s1) };
        var bottom = V(0, -0.4f, 0);
        for (int k = 0; k < ring.Length; k++)
        {
            var a = ring[k]; var c = ring[(k + 1) % ring.Length];
            // The ring runs from +x towards +z, so the upper face takes c before a to face
            // outwards and the lower one takes a before c. Swapping either turns it inside out.
            b.Triangle(top, c, a, colour * (0.85f + 0.05f * k));
            b.Triangle(bottom, a, c, colour * 0.7f);
        }
    }

    /// <summary>A house, 6 × 8 m footprint, with windows that glow when <paramref name="lit"/>.</summary>
    public static void House(MeshBuilder b, MeshBuilder? glow, Color wall, Color roof, bool lit, bool ruined)
    {
        float h = 3.2f;
        b.Box(V(0, h / 2, 0), V(6, h, 8), wall);
        // Gable roof along z.
        float rh = ruined ? 1.2f : 2.2f;
        // The eaves overhang the walls by 0.4 at the sides and 0.3 at the ends; the gable
        // triangles below stay in the wall planes at z = ±4.
        var l0 = V(-3.4f, h, -4.3f); var l1 = V(-3.4f, h, 4.3f); var r0 = V(3.4f, h, -4.3f); var r1 = V(3.4f, h, 4.3f);
        var t0 = V(0, h + rh, -4.3f); var t1 = V(0, h + rh, 4.3f);
        b.Quad(l0, l1, t1, t0, roof);
        b.Quad(r1, r0, t0, t1, roof * 0.85f);
        b.Triangle(V(-3f, h, 4f), V(3f, h, 4f), V(0, h + rh, 4f), wall);
        b.Triangle(V(3f, h, -4f), V(-3f, h, -4f), V(0, h + rh, -4f), wall);
        var dark = C("#1d2228");
        var win = lit ? C("#ffd27a") : dark;
        for (int k = -1; k <= 1; k += 2)
        {
            // Set 0.02 outside the wall at x = 3, so the two surfaces don't flicker through each
            // other. Only this side's windows can go to the glow builder, and only when lit.
            Window(lit && glow != null ? glow : b, V(3.02f, 1.6f, k * 2f), V(1f, 0, 0), win);
            Window(b, V(-3.02f, 1.6f, k * 2f), V(-1f, 0, 0), ruined ? dark : win * (lit ? 1f : 1f));
        }
        b.Box(V(3.02f, 1.0f, 0), V(0.06f, 2f, 1f), C("#4a3020"));
    }

    /// <summary>
    /// Expects n to be a horizontal unit vector pointing out of the wall. For n = (1, 0, 0), side
    /// is (0, 0, 0.55), giving a pane 1.1 wide and 1 high that faces +x.
    /// </summary>
    private static void Window(MeshBuilder b, Vector3 c, Vector3 n, Color colour)
    {
        var side = V(-n.Z, 0, n.X) * 0.55f; var up = V(0, 0.5f, 0);
        b.Quad(c - side - up, c - side + up, c + side + up, c + side - up, colour);
    }

    public static void Barn(MeshBuilder b)
    {
        var red = C("#8e2a22"); var roof = C("#3a3a3e");
        b.Box(V(0, 3, 0), V(10, 6, 14), red);
        b.Quad(V(-5.4f, 6, -7.2f), V(-5.4f, 6, 7.2f), V(0, 9.5f, 7.2f), V(0, 9.5f, -7.2f), roof);
        b.Quad(V(5.4f, 6, 7.2f), V(5.4f, 6, -7.2f), V(0, 9.5f, -7.2f), V(0, 9.5f, 7.2f), roof * 0.85f);
        b.Triangle(V(-5, 6, 7), V(5, 6, 7), V(0, 9.5f, 7), red);
        b.Triangle(V(5, 6, -7), V(-5, 6, -7), V(0, 9.5f, -7), red);
        b.Box(V(5.02f, 2, 0), V(0.06f, 4, 4), C("#e8e0d0"));
        b.Frustum(V(0, 0, -11), 2.6f, 2.6f, 12f, 8, C("#b8b8b0"));
        b.Frustum(V(0, 12f, -11), 2.6f, 0.3f, 2f, 8, C("#8a8a86"));
    }

    public static void HayBale(MeshBuilder b)
    {
        var keep = b.Transform;
        // The quarter turn lays the cylinder from x = 0 to -1.2; the shift of 0.6 centres it, and
        // the lift equals its radius so that it rests on the ground.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.6f, 0.75f, 0) * keep;
        b.Frustum(V(0, 0, 0), 0.75f, 0.75f, 1.2f, 7, C("#c9a64a"), C("#b89238"));
        b.Transform = keep;
    }

    public static void Lighthouse(MeshBuilder b, MeshBuilder? glow)
    {
        for (int k = 0; k < 5; k++)
            b.Frustum(V(0, k * 4f, 0), 2.6f - k * 0.3f, 2.3f - k * 0.3f, 4f, 8, k % 2 == 0 ? C("#f0f0f0") : C("#c82828"));
        (glow ?? b).Frustum(V(0, 20f, 0), 1.2f, 1.2f, 1.6f, 8, C("#fff2b0"));
        b.Frustum(V(0, 21.6f, 0), 1.6f, 0f, 1.4f, 8, C("#303030"));
    }

    /// <summary>A big low-poly mountain; <paramref name="snowLine"/> as a fraction of its height (1: no snow).</summary>
    public static void Mountain(MeshBuilder b, float radius, float height, Color rock, Color snow, float snowLine, int seed)
    {
        var rnd = new Random(seed);
        const int sides = 9;
        var ring = new Vector3[sides]; var mid = new Vector3[sides];
        for (int k = 0; k < sides; k++)
        {
            // The random draws are taken in a fixed order, four per side; adding or reordering one
            // reshapes the mountain for every seed. The jitter of up to 0.3 rad is below the 0.7
            // rad step, so neighbours can't swap places and fold the slope.
            float a = MathF.Tau * k / sides + (float)rnd.NextDouble() * 0.3f;
            float r = radius * (0.75f + 0.4f * (float)rnd.NextDouble());
            ring[k] = V(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float m = 0.45f + 0.15f * (float)rnd.NextDouble();
            mid[k] = ring[k] * m + V(0, height * (0.5f + 0.1f * (float)rnd.NextDouble()), 0);
        }
        var top = V(radius * 0.08f, height, -radius * 0.05f);
        for (int k = 0; k < sides; k++)
        {
            int n = (k + 1) % sides;
            var shade = 0.8f + 0.2f * MathF.Sin(k * 1.7f);
            bool snowMid = mid[k].Y / height > snowLine;
            b.Quad(ring[k], mid[k], mid[n], ring[n], rock * shade);
            // Any snowLine below 1 gives all the upper faces the snow colour. At 1 or more they
            // stay rock, since the mid points reach only 0.5 to 0.6 of the height.
            b.Triangle(mid[k], top, mid[n], snowLine < 1f ? snow * (0.9f + 0.1f * shade) : (snowMid ? snow : rock * (shade * 1.05f)));
        }
    }

    /// <summary>A flat-topped desert butte.</summary>
    public static void Mesa(MeshBuilder b, float radius, float height, int seed)
    {
        var rnd = new Random(seed);
        var band = new[] { C("#b8653a"), C("#c97b48"), C("#a95a34") };
        const int sides = 8;
        float y = 0;
        for (int layer = 0; layer < 3; layer++)
        {
            float h = height / 3f;
            // Each layer narrows by 6% of the radius and the next starts 2% further in: for radius
            // 100, 100 to 94, then 92 to 86, then 84 to 78.
            float r0 = radius * (1f - layer * 0.08f), r1 = radius * (0.94f - layer * 0.08f);
            b.Frustum(V(0, y, 0), r0, r1, h, sides, band[layer], layer == 2 ? C("#d39060") : null, phase: (float)rnd.NextDouble() * 0.2f);
            y += h;
        }
    }

    public static void StreetLamp(MeshBuilder b, MeshBuilder glow, float armToRoad)
    {
        var pole = C("#555a60");
        b.Frustum(V(0, 0, 0), 0.12f, 0.08f, 7.5f, 4, pole);
        // The sign of armToRoad chooses the side the arm reaches to. The size needs the absolute
        // value, because a negative width would turn the box's faces inwards.
        b.Box(V(armToRoad * 0.5f, 7.4f, 0), V(MathF.Abs(armToRoad), 0.12f, 0.12f), pole);
        // The underside is left out of a box by default, but a lamp overhead is seen from below.
        glow.Box(V(armToRoad, 7.25f, 0), V(0.7f, 0.2f, 0.35f), C("#fff0c0"), bottom: true);
    }

    public static void FencePost(MeshBuilder b, Color wood) => b.Box(V(0, 0.6f, 0), V(0.15f, 1.2f, 0.15f), wood);

    /// <summary>A flat coloured patch lying on the ground (fields, beaches).</summary>
    public static void Patch(MeshBuilder b, float width, float length, Color colour, int rows)
    {
        float y = 0.06f;
        for (int r = 0; r < rows; r++)
        {
            // The multiplication by a float comes first, so no integer division occurs, and a
            // row's end equals the next row's start. Length 10 in 4 rows gives strips from -5 to
            // -2.5, -2.5 to 0 and so on; zero rows add nothing.
            float z0 = -length / 2 + length * r / rows, z1 = -length / 2 + length * (r + 1) / rows;
            var c = r % 2 == 0 ? colour : colour * 0.85f;
            b.Quad(V(-width / 2, y, z0), V(-width / 2, y, z1), V(width / 2, y, z1), V(width / 2, y, z0), c);
        }
    }

    public static void Boat(MeshBuilder b)
    {
        b.Box(V(0, 0.4f, 0), V(2.2f, 0.8f, 6f), C("#f0f0f0"));
        b.Box(V(0, 1.1f, -0.5f), V(1.6f, 0.7f, 2f), C("#3060a0"));
        b.Frustum(V(0, 0.8f, 0.8f), 0.06f, 0.05f, 6f, 3, C("#c0c0c0"));
        // The sail has no thickness, so it is added once facing +x and once, with its corners
        // reversed and a darker colour, facing -x.
        b.Triangle(V(0, 1.5f, 0.9f), V(0, 6.5f, 0.9f), V(0, 1.5f, 3.4f), C("#f8f8f0"));
        b.Triangle(V(0, 1.5f, 0.9f), V(0, 1.5f, 3.4f), V(0, 6.5f, 0.9f), C("#e8e8e0"));
    }
}
