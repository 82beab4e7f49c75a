/*
 * Builds the meshes and measurements of a car from its CarData, in code and with no model file.
 * Build is the way in: it takes a profile table from Shape, joins neighbouring cross-sections into
 * a closed shell, then adds the cabin, bumpers, lamps, style details, wheel, headlight beam and
 * spoilers. Three mesh builders for paint, trim and lamps are filled step by step and turned into
 * meshes only in the final return, so new geometry has to be added before that. Vertices are in
 * the car's frame, except the wheel, which is built around its own centre.
 */
using System.Numerics;
using Redline.Content.Data;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Content.Models;

/// <summary>Where a modelled car's wheels sit, so the driving structure matches the look.</summary>
public readonly record struct WheelLayout(float Wheelbase, float Track, float Radius, float FrontOffset);

/// <summary>The meshes of one car body style, in the car's frame (origin on the ground under its middle, z forward).</summary>
public sealed record CarModel(
    Mesh Paint, Mesh Trim, Mesh Lamps, Mesh Wheel, Mesh Beam, IReadOnlyDictionary<SpoilerKind, Mesh?> Spoilers,
    WheelLayout Wheels, Vector3 BodySize, float BodyCentreHeight, Vector3 HeadlightLeft, Vector3 RearCentre)
{
    /// <summary>
    /// Three indices make a triangle. The wheel mesh is stored once but counted four times, as a
    /// car shows four of it. The beam and the spoilers are left out of the sum.
    /// </summary>
    public int TriangleCount => (Paint.Indices.Length + Trim.Indices.Length + Lamps.Indices.Length + Wheel.Indices.Length * 4) / 3;
}

/// <summary>Procedural low-poly car bodies: a lofted shell, a glass house, lamps, wheels and spoilers per body style.</summary>
public static class CarModels
{
    private static Color C(string hex) => Color.FromHex(hex);
    private static readonly Color Glass = C("#1a2430");
    private static readonly Color Black = C("#141416");
    private static readonly Color Chrome = C("#b8bcc2");

    /// <summary>Shell stations: z (fraction of length, −0.5 rear … 0.5 front), sill height, top height, half width (fractions of height/width).</summary>
    private readonly record struct Station(float Z, float Bottom, float Top, float Half);

    /// <summary>Glass house: z of windscreen base, roof front, roof rear, rear glass base; roof height; inset.</summary>
    private readonly record struct Cabin(float WindBase, float RoofFront, float RoofRear, float RearBase, float Roof, float Inset);

    /// <summary>
    /// Stations must run from rear to front: Build joins each one to the next and takes the first
    /// as the tail and the last as the nose. Their number may differ, six for most styles and seven
    /// in the last arm. That arm catches Super and any style not named above it, whereas the
    /// fallback in StyleDetails is the one Hatch uses, so a new style needs its own arm in both
    /// places.
    /// </summary>
    private static (Station[] Shell, Cabin Cabin, float Belt) Shape(BodyStyle style) => style switch
    {
        BodyStyle.Hatch => (new[]
        {
            new Station(-0.5f, 0.22f, 0.62f, 0.46f), new Station(-0.44f, 0.18f, 0.66f, 0.49f), new Station(-0.1f, 0.18f, 0.64f, 0.5f),
            new Station(0.2f, 0.18f, 0.6f, 0.5f), new Station(0.42f, 0.2f, 0.52f, 0.48f), new Station(0.5f, 0.24f, 0.46f, 0.44f),
        }, new Cabin(0.18f, 0.02f, -0.36f, -0.46f, 1.0f, 0.1f), 0.62f),
        BodyStyle.Sedan => (new[]
        {
            new Station(-0.5f, 0.24f, 0.56f, 0.46f), new Station(-0.42f, 0.2f, 0.62f, 0.49f), new Station(-0.2f, 0.2f, 0.62f, 0.5f),
            new Station(0.15f, 0.2f, 0.6f, 0.5f), new Station(0.4f, 0.22f, 0.54f, 0.49f), new Station(0.5f, 0.26f, 0.48f, 0.45f),
        }, new Cabin(0.16f, 0.02f, -0.2f, -0.3f, 1.0f, 0.1f), 0.6f),
        BodyStyle.Coupe => (new[]
        {
            new Station(-0.5f, 0.24f, 0.6f, 0.46f), new Station(-0.42f, 0.2f, 0.64f, 0.5f), new Station(-0.15f, 0.2f, 0.62f, 0.5f),
            new Station(0.2f, 0.2f, 0.56f, 0.5f), new Station(0.44f, 0.22f, 0.46f, 0.48f), new Station(0.5f, 0.26f, 0.4f, 0.44f),
        }, new Cabin(0.1f, -0.06f, -0.22f, -0.42f, 1.0f, 0.12f), 0.6f),
        BodyStyle.Muscle => (new[]
        {
            new Station(-0.5f, 0.24f, 0.62f, 0.47f), new Station(-0.46f, 0.2f, 0.64f, 0.5f), new Station(-0.2f, 0.2f, 0.64f, 0.5f),
            new Station(0.2f, 0.2f, 0.64f, 0.5f), new Station(0.46f, 0.22f, 0.62f, 0.49f), new Station(0.5f, 0.26f, 0.58f, 0.47f),
        }, new Cabin(0.04f, -0.08f, -0.24f, -0.32f, 1.0f, 0.1f), 0.64f),
        BodyStyle.Rally => (new[]
        {
            new Station(-0.5f, 0.26f, 0.62f, 0.47f), new Station(-0.44f, 0.2f, 0.66f, 0.5f), new Station(-0.1f, 0.2f, 0.64f, 0.5f),
            new Station(0.2f, 0.2f, 0.6f, 0.5f), new Station(0.42f, 0.22f, 0.54f, 0.49f), new Station(0.5f, 0.28f, 0.48f, 0.45f),
        }, new Cabin(0.16f, 0.0f, -0.34f, -0.44f, 1.0f, 0.1f), 0.62f),
        // The super car's nose stays high enough over the front axle (at +0.3) to cover its wheels.
        _ => (new[]
        {
            new Station(-0.5f, 0.26f, 0.62f, 0.46f), new Station(-0.42f, 0.2f, 0.68f, 0.5f), new Station(-0.15f, 0.2f, 0.66f, 0.5f),
            new Station(0.1f, 0.2f, 0.6f, 0.5f), new Station(0.32f, 0.2f, 0.6f, 0.5f), new Station(0.44f, 0.2f, 0.46f, 0.48f),
            new Station(0.5f, 0.22f, 0.36f, 0.45f),
        }, new Cabin(0.2f, 0.02f, -0.12f, -0.36f, 1.0f, 0.16f), 0.58f),
    };

    /// <summary>
    /// Each call builds fresh meshes, including one for every spoiler kind, and caches nothing. The
    /// mesh names start with the car's Id, apart from the beam and the spoilers.
    /// </summary>
    public static CarModel Build(CarData car)
    {
        var (shell, cabin, belt) = Shape(car.Body);
        // Size holds length, width, height in X, Y, Z, which is not the axis order of the meshes.
        // A Size of (4.2, 1.8, 1.4) gives a car 4.2 long along z, 1.8 wide along x and 1.4 high
        // along y.
        float len = car.Size.X, width = car.Size.Y, height = car.Size.Z;
        float hw = width * 0.5f;
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var lamps = new MeshBuilder();
        var white = Color.White;

        // Eight points, from the left sill up over the top and down to the right sill, with point
        // i mirrored by point 7 - i. For Half 0.5, Bottom 0.2 and Top 0.6 the left four are
        // (-0.45, 0.2), (-0.5, 0.32), (-0.49, 0.5) and (-0.43, 0.6). They are still fractions; P
        // scales them to the car's size.
        Vector2[] Section(Station s) => new[]
        {
            new Vector2(-s.Half * 0.9f, s.Bottom), new Vector2(-s.Half, s.Bottom + 0.12f), new Vector2(-s.Half * 0.98f, s.Top - 0.1f),
            new Vector2(-s.Half * 0.86f, s.Top), new Vector2(s.Half * 0.86f, s.Top), new Vector2(s.Half * 0.98f, s.Top - 0.1f),
            new Vector2(s.Half, s.Bottom + 0.12f), new Vector2(s.Half * 0.9f, s.Bottom),
        };
        Vector3 P(Station s, Vector2 q) => new(q.X * width, q.Y * height, s.Z * len);

        // Six stations give five bands. The loop stops one short because each band needs the
        // station after it.
        for (int k = 0; k + 1 < shell.Length; k++)
        {
            // Both sections have the same number of points in the same order, so index e names the
            // same corner on each and the quads join up without twisting.
            var a = Section(shell[k]); var b = Section(shell[k + 1]);
            for (int e = 0; e < a.Length - 1; e++)
            {
                // Eight points make seven open edges, 0 to 6, so 0 and 6 are the lowest edge on
                // the left and on the right. A change to the number of points in Section must move
                // the 6 here and on the next line.
                var col = e is 0 or 6 ? Black * 1.2f : white; // sills in black trim tone read as the underbody
                var target = e is 0 or 6 ? trim : paint;
                // Outward faces: going round the section from left sill over the roof to right sill.
                target.Quad(P(shell[k], a[e]), P(shell[k + 1], b[e]), P(shell[k + 1], b[e + 1]), P(shell[k], a[e + 1]), col);
            }
            // Closes the underside, the one edge the inner loop leaves open, from the last point
            // back to the first. Running right to left keeps the face pointing down.
            trim.Quad(P(shell[k], a[^1]), P(shell[k + 1], b[^1]), P(shell[k + 1], b[0]), P(shell[k], a[0]), Black);
        }
        // End caps.
        Cap(paint, Section(shell[0]).Select(q => P(shell[0], q)).ToArray(), false);
        // The ring runs the same way round at both ends, but the nose faces +z and the tail -z, so
        // the flag reverses the winding for one of them.
        Cap(paint, Section(shell[^1]).Select(q => P(shell[^1], q)).ToArray(), true);

        // Glass house on the shell.
        float roofY = height * cabin.Roof, baseY = height * belt;
        // 0.86 is the same factor Section uses for its top corners, so the glass starts as wide as
        // the shell's top wherever Half is 0.5. The roof is narrower by the inset: at width 2 and
        // inset 0.1, bw is 0.86 and rw is 0.76.
        float bw = hw * 0.86f, rw = hw * (0.86f - cabin.Inset);
        var wb = new Vector3(0, baseY, cabin.WindBase * len); var rf = new Vector3(0, roofY, cabin.RoofFront * len);
        var rr = new Vector3(0, roofY, cabin.RoofRear * len); var rb = new Vector3(0, baseY, cabin.RearBase * len);
        Vector3 L(Vector3 p, float w) => p - new Vector3(w, 0, 0);
        Vector3 R(Vector3 p, float w) => p + new Vector3(w, 0, 0);
        // The corners of these five quads are ordered so that each faces outwards; the left and
        // right sides therefore run in opposite directions.
        trim.Quad(L(wb, bw), R(wb, bw), R(rf, rw), L(rf, rw), Glass);         // windscreen
        paint.Quad(L(rf, rw), R(rf, rw), R(rr, rw), L(rr, rw), white);        // roof
        trim.Quad(L(rr, rw), R(rr, rw), R(rb, bw), L(rb, bw), Glass);         // rear glass
        trim.Quad(L(wb, bw), L(rf, rw), L(rr, rw), L(rb, bw), Glass);         // left side glass
        trim.Quad(R(rb, bw), R(rr, rw), R(rf, rw), R(wb, bw), Glass);         // right side glass
        // B-pillars in body colour, lying on the side glass: an upright post stuck out past a roof narrower than the belt.
        float bz = (cabin.RoofFront + cabin.RoofRear) * 0.5f * len;
        foreach (float side in new[] { -1f, 1f })
        {
            // The foot uses the belt's half width and the head the roof's, so the post leans with
            // the glass. The extra 0.012 lifts it clear of the pane, since two faces in one plane
            // would flicker.
            var lo = new Vector3(side * (bw + 0.012f), baseY, bz); var hi = new Vector3(side * (rw + 0.012f), roofY, bz);
            var along = new Vector3(0, 0, 0.06f);
            if (side < 0) paint.Quad(lo + along, hi + along, hi - along, lo - along, white);
            else paint.Quad(lo - along, hi - along, hi + along, lo + along, white);
        }

        // Bumpers, grille, lamps.
        var front = shell[^1]; var rear = shell[0];
        float fz = front.Z * len, rz = rear.Z * len;
        trim.Box(new Vector3(0, front.Bottom * height + 0.08f, fz + 0.02f), new Vector3(width * front.Half * 1.9f, 0.16f, 0.12f), Black);
        trim.Box(new Vector3(0, rear.Bottom * height + 0.08f, rz - 0.02f), new Vector3(width * rear.Half * 1.9f, 0.16f, 0.12f), Black);
        // Halfway up the nose station, so the grille and headlights follow each style's nose. With
        // Bottom 0.24 and Top 0.46 it lies at 0.35 of the height.
        float grilleY = (front.Bottom + front.Top) * 0.5f * height;
        trim.Box(new Vector3(0, grilleY, fz + 0.005f), new Vector3(width * 0.36f, (front.Top - front.Bottom) * height * 0.4f, 0.04f), C("#202224"));
        // The right-hand lamp; the left one is this point with X negated. The same X goes to
        // HeadlightBeam below, so a change here must be made there too or the light will no longer
        // start in line with the lamps.
        var headlight = new Vector3(width * front.Half * 0.62f, grilleY + 0.04f, fz + 0.01f);
        var hl = new Vector3(0.34f, 0.1f, 0.05f);
        lamps.Box(headlight with { X = -headlight.X }, hl, C("#fff6d8"));
        lamps.Box(headlight, hl, C("#fff6d8"));
        float tailY = (rear.Top - 0.12f) * height;
        // Dark housings for the brake lamps, which sit a little proud of them (so the two never share a face).
        trim.Box(new Vector3(-width * rear.Half * 0.7f, tailY, rz), new Vector3(0.42f, 0.16f, 0.02f), C("#2a0808"));
        trim.Box(new Vector3(width * rear.Half * 0.7f, tailY, rz), new Vector3(0.42f, 0.16f, 0.02f), C("#2a0808"));

        // Has to run before the ToMesh calls below, because it adds its boxes to the same three
        // builders.
        StyleDetails(car.Body, paint, trim, lamps, len, width, height, front, rear);

        // Wheels.
        float wheelbase = len * 0.6f, track = width * 0.84f;
        float frontOffset = car.Body == BodyStyle.Super ? -0.05f * len : 0.02f * len;
        var wheel = new MeshBuilder();
        // Centred on the origin rather than at an axle, so one mesh can serve all four wheels;
        // WheelLayout carries the measurements for placing them.
        wheel.Wheel(Vector3.Zero, car.WheelRadius, 0.24f, 10, C("#1c1c1e"), Chrome);
        wheel.Box(Vector3.Zero, new Vector3(0.26f, car.WheelRadius * 0.5f, car.WheelRadius * 0.5f), C("#6a6e74"));

        var beam = HeadlightBeam(width * front.Half * 0.62f);
        // None has an entry with a null mesh, so looking up any of these five kinds finds a key,
        // and callers must be ready for null.
        var spoilers = new Dictionary<SpoilerKind, Mesh?>
        {
            [SpoilerKind.None] = null,
            [SpoilerKind.Lip] = Spoiler(SpoilerKind.Lip, rear, len, width, height),
            [SpoilerKind.Ducktail] = Spoiler(SpoilerKind.Ducktail, rear, len, width, height),
            [SpoilerKind.Wing] = Spoiler(SpoilerKind.Wing, rear, len, width, height),
            [SpoilerKind.Gt] = Spoiler(SpoilerKind.Gt, rear, len, width, height),
        };
        // The body box covers the full width and length but only 0.7 of the height, centred at
        // 0.45. It therefore spans 0.1 to 0.8 of the height, leaving a gap above the ground and
        // the top of the cabin outside it.
        return new CarModel(paint.ToMesh(car.Id + " body"), trim.ToMesh(car.Id + " trim"), lamps.ToMesh(car.Id + " lamps"),
            wheel.ToMesh(car.Id + " wheel"), beam, spoilers,
            new WheelLayout(wheelbase, track, car.WheelRadius, frontOffset), new Vector3(width, height * 0.7f, len), height * 0.45f,
            headlight with { X = -headlight.X }, new Vector3(0, tailY, rz));
    }

    private static void Cap(MeshBuilder b, Vector3[] ring, bool front)
    {
        // The mean of the ring's points serves as the hub of a triangle fan. The modulo below
        // joins the last point to the first, so eight points give eight triangles and no gap.
        var centre = ring.Aggregate(Vector3.Zero, (s, p) => s + p) / ring.Length;
        for (int k = 0; k < ring.Length; k++)
        {
            var a = ring[k]; var c = ring[(k + 1) % ring.Length];
            if (front) b.Triangle(centre, c, a, Color.White); else b.Triangle(centre, a, c, Color.White);
        }
    }

    private static void StyleDetails(BodyStyle style, MeshBuilder paint, MeshBuilder trim, MeshBuilder lamps, float len, float width, float height, Station front, Station rear)
    {
        float fz = front.Z * len, rz = rear.Z * len;
        switch (style)
        {
            case BodyStyle.Rally:
                // Roof parts use height * 1.0 because every cabin in Shape has a Roof of 1.0. A
                // style given a lower roof would leave them floating.
                paint.Box(new Vector3(0, height * 1.0f + 0.06f, -0.05f * len), new Vector3(0.5f, 0.12f, 0.6f), Color.White);
                trim.Box(new Vector3(0, height * 1.0f + 0.05f, 0.05f * len), new Vector3(width * 0.7f, 0.08f, 0.08f), Black);
                // The half step centres an even number of lamps: k from -2 to 1 gives x of -0.42,
                // -0.14, 0.14 and 0.42.
                for (int k = -2; k <= 1; k++) lamps.Box(new Vector3((k + 0.5f) * 0.28f, height * 1.0f + 0.12f, 0.05f * len + 0.03f), new Vector3(0.18f, 0.14f, 0.05f), C("#fffbe8"));
                foreach (float x in new[] { -1f, 1f })
                    trim.Box(new Vector3(x * width * 0.42f, 0.22f, -0.16f * len), new Vector3(0.26f, 0.3f, 0.02f), Black);
                trim.Box(new Vector3(0, front.Bottom * height + 0.02f, fz - 0.25f), new Vector3(width * 0.6f, 0.04f, 0.5f), C("#5a5e64"));
                break;
            case BodyStyle.Muscle:
                paint.Box(new Vector3(0, front.Top * height + 0.06f, 0.3f * len), new Vector3(0.55f, 0.14f, 0.8f), Color.White);
                trim.Box(new Vector3(0, front.Top * height + 0.14f, 0.3f * len + 0.3f), new Vector3(0.45f, 0.04f, 0.06f), Black);
                foreach (float x in new[] { -0.16f, 0.16f })
                {
                    trim.Box(new Vector3(x, front.Top * height + 0.006f, 0.27f * len), new Vector3(0.14f, 0.01f, 0.42f * len), C("#f2f2f2"));
                    trim.Box(new Vector3(x, height * 1.0f + 0.006f, -0.1f * len), new Vector3(0.14f, 0.01f, 0.12f * len), C("#f2f2f2"));
                }
                foreach (float x in new[] { -1f, 1f })
                    trim.Frustum(new Vector3(x * width * 0.3f, rear.Bottom * height, rz - 0.02f), 0.06f, 0.06f, 0.03f, 6, Chrome);
                break;
            case BodyStyle.Super:
                foreach (float x in new[] { -1f, 1f })
                    trim.Box(new Vector3(x * width * 0.5f, height * 0.42f, -0.1f * len), new Vector3(0.04f, 0.18f, 0.7f), Black);
                trim.Box(new Vector3(0, front.Bottom * height - 0.02f, fz - 0.05f), new Vector3(width * 0.9f, 0.03f, 0.3f), Black);
                trim.Box(new Vector3(0, rear.Bottom * height + 0.02f, rz + 0.1f), new Vector3(width * 0.7f, 0.12f, 0.2f), Black);
                break;
            case BodyStyle.Coupe:
                foreach (float x in new[] { -1f, 1f })
                    trim.Box(new Vector3(x * width * 0.49f, height * 0.2f, 0), new Vector3(0.05f, 0.08f, len * 0.5f), Black);
                break;
            case BodyStyle.Sedan:
                foreach (float x in new[] { -1f, 1f })
                    trim.Box(new Vector3(x * width * 0.5f, height * 0.5f, 0), new Vector3(0.02f, 0.03f, len * 0.6f), Chrome);
                break;
            default:
                trim.Box(new Vector3(0, height * 1.0f + 0.03f, -0.15f * len), new Vector3(width * 0.6f, 0.04f, 0.05f), Black);
                break;
        }
    }

    private static Mesh? Spoiler(SpoilerKind kind, Station rear, float len, float width, float height)
    {
        if (kind == SpoilerKind.None) return null;
        var b = new MeshBuilder();
        var carbon = C("#1e1f22");
        // Spoilers are placed from the tail station: top is its deck height and z a point 0.22
        // ahead of the tail, whatever the car's length.
        float top = rear.Top * height, z = rear.Z * len + 0.22f;
        switch (kind)
        {
            case SpoilerKind.Lip:
                b.Box(new Vector3(0, top + 0.03f, z - 0.1f), new Vector3(width * 0.78f, 0.05f, 0.14f), carbon);
                break;
            case SpoilerKind.Ducktail:
                // Rotation comes first in the product, so the box, built at the origin, tilts
                // about its own centre and is then moved into place. Swapping the two would swing
                // it around the car's origin.
                b.Transform = Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0, top + 0.01f, z - 0.05f); // its front edge sunk into the deck, its back kicking up
                b.Box(Vector3.Zero, new Vector3(width * 0.86f, 0.08f, 0.34f), carbon);
                break;
            // Posts reach down into the deck (below its lowest point under them), so the wing stands on the car.
            case SpoilerKind.Wing:
                // Each post runs from 0.10 below the deck height to 0.28 above it, which is where
                // the underside of the wing lies (0.3 less half of 0.04). Moving the wing means
                // resizing the posts.
                foreach (float x in new[] { -1f, 1f }) b.Box(new Vector3(x * width * 0.3f, top + 0.09f, z), new Vector3(0.05f, 0.38f, 0.1f), carbon);
                b.Box(new Vector3(0, top + 0.3f, z), new Vector3(width * 0.9f, 0.04f, 0.3f), carbon);
                break;
            default:
                foreach (float x in new[] { -1f, 1f })
                {
                    b.Box(new Vector3(x * width * 0.28f, top + 0.17f, z - 0.05f), new Vector3(0.05f, 0.54f, 0.12f), carbon);
                    b.Box(new Vector3(x * width * 0.47f, top + 0.44f, z), new Vector3(0.03f, 0.22f, 0.48f), carbon);
                }
                // Set only after the posts and end plates, whose coordinates are already in the
                // car's frame; just the blade, built at the origin, is meant to be tilted and
                // moved.
                b.Transform = Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0, top + 0.48f, z);
                b.Box(Vector3.Zero, new Vector3(width * 0.94f, 0.05f, 0.42f), carbon);
                break;
        }
        return b.ToMesh(kind.ToString().ToLowerInvariant() + " spoiler");
    }

    /// <summary>
    /// Takes the lamps' distance from the centre line and builds both fans into one mesh. The fade
    /// comes from vertex alpha, 0.24 at the lamp, 0.1 at z 9 and 0 at z 26, blended across the
    /// triangles.
    /// </summary>
    private static Mesh HeadlightBeam(float x)
    {
        var b = new MeshBuilder();
        var bright = new Color(1f, 0.95f, 0.8f, 0.24f);
        var mid = new Color(1f, 0.95f, 0.8f, 0.1f);
        var gone = new Color(1f, 0.95f, 0.8f, 0f);
        foreach (float side in new[] { -x, x })
        {
            // A fan of light on the road ahead of each lamp, brightest near the car and fading out.
            var o = new Vector3(side, 0.05f, 0.6f);
            // All points lie at y 0.05, just above the ground, so the light does not share a plane
            // with a flat road. The near edge is 3.2 wide and the far one 9.
            var n0 = new Vector3(side - 1.6f, 0.05f, 9f); var n1 = new Vector3(side + 1.6f, 0.05f, 9f);
            var f0 = new Vector3(side - 4.5f, 0.05f, 26f); var f1 = new Vector3(side + 4.5f, 0.05f, 26f);
            // One triangle reaches the near edge and two more fill the four-sided stretch beyond
            // it. All three are wound to face up, towards a viewer above the road.
            b.Triangle(o, n0, n1, bright, mid, mid);
            b.Triangle(n0, f0, f1, mid, gone, gone);
            b.Triangle(n0, f1, n1, mid, gone, mid);
        }
        return b.ToMesh("headlight beam");
    }
}
