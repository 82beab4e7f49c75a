using System.Numerics;
using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Dev;

/// <summary>What <see cref="TestTrack.Build"/> put in the scene.</summary>
public sealed class TestTrackInfo
{
    internal TestTrackInfo(Vector3[] centre, float halfWidth, float length)
    {
        CentreLine = centre; HalfWidth = halfWidth; Length = length;
    }

    public SceneObject Road { get; internal set; } = null!;
    public MeshCollider RoadCollider { get; internal set; } = null!;
    public SceneObject Ground { get; internal set; } = null!;
    public SceneObject PathObject { get; internal set; } = null!;
    public trackWaypoints Path { get; internal set; } = null!;
    public SceneObject[] BrakeZones { get; internal set; } = Array.Empty<SceneObject>();
    public SceneObject Start { get; internal set; } = null!;
    public SceneObject Camera { get; internal set; } = null!;
    /// <summary>The road's centre-line, closed (the last point joins the first).</summary>
    public Vector3[] CentreLine { get; }
    public float HalfWidth { get; }
    /// <summary>Length of one lap along the centre-line, in metres.</summary>
    public float Length { get; }

    /// <summary>Horizontal distance from a point to the centre-line.</summary>
    public float DistanceFromCentre(Vector3 p)
    {
        float best = float.PositiveInfinity;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < CentreLine.Length; i++)
        {
            var a = CentreLine[i]; var b = CentreLine[(i + 1) % CentreLine.Length];
            var a2 = new Vector2(a.X, a.Z); var ab = new Vector2(b.X, b.Z) - a2;
            float t = Math.Clamp(Vector2.Dot(q - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a2 + ab * t));
        }
        return best;
    }

    /// <summary>A start pose on the grid: slot 0 on the start marker, further slots behind it, alternating sides.</summary>
    public (Vector3 position, Quaternion rotation) GridSlot(int slot)
    {
        var t = Start.Transform;
        float side = slot == 0 ? 0 : (slot % 2 == 1 ? -3.5f : 3.5f);
        float back = (slot + 1) / 2 * 9f;
        return (t.Position + t.Right * side - t.Forward * back, t.Rotation);
    }
}

/// <summary>
/// A flat test loop: two 400 m straights joined by two 120 m bends, a 14 m road on a wide ground, the
/// waypoint path (10 m apart), a brake zone before each bend, and the start marker on the first straight.
/// </summary>
public static class TestTrack
{
    public const float StraightLength = 400f;
    public const float BendRadius = 120f;
    public const float RoadWidth = 14f;
    public const float NodeSpacing = 10f;
    public const float BrakeZoneLength = 30f;
    public const string StartName = "StartPoint";
    public const string RoadName = "Road";
    public const string GroundName = "Ground";
    public const string PathName = "Path";

    /// <summary>The centre-line point at distance <paramref name="s"/> along the lap, and the heading there.</summary>
    public static (Vector3 point, Vector3 forward) CentreAt(float s)
    {
        float L = StraightLength, R = BendRadius, arc = MathF.PI * R;
        float lap = 2 * L + 2 * arc;
        s = ((s % lap) + lap) % lap;
        if (s < L) return (new Vector3(R, 0, -L / 2 + s), Vector3.UnitZ);
        s -= L;
        if (s < arc)
        {
            float a = s / R;
            return (new Vector3(R * MathF.Cos(a), 0, L / 2 + R * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
        s -= arc;
        if (s < L) return (new Vector3(-R, 0, L / 2 - s), -Vector3.UnitZ);
        s -= L;
        {
            float a = MathF.PI + s / R;
            return (new Vector3(R * MathF.Cos(a), 0, -L / 2 + R * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
    }

    public static float LapLength => 2 * StraightLength + 2 * MathF.PI * BendRadius;

    /// <summary>Builds the track into <paramref name="scene"/> and returns its important objects.</summary>
    public static TestTrackInfo Build(Scene scene)
    {
        float lap = LapLength;
        int samples = (int)MathF.Ceiling(lap / 4f);
        var centre = new Vector3[samples];
        var forward = new Vector3[samples];
        for (int i = 0; i < samples; i++) (centre[i], forward[i]) = CentreAt(i * lap / samples);
        var info = new TestTrackInfo(centre, RoadWidth / 2, lap);

        // Road: one strip of quads along the centre-line, closed.
        var verts = new Vector3[samples * 2];
        var normals = new Vector3[samples * 2];
        for (int i = 0; i < samples; i++)
        {
            var right = new Vector3(forward[i].Z, 0, -forward[i].X);
            verts[2 * i] = centre[i] - right * (RoadWidth / 2);
            verts[2 * i + 1] = centre[i] + right * (RoadWidth / 2);
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
        }
        var tris = new List<int>(samples * 6);
        for (int i = 0; i < samples; i++)
        {
            int l0 = 2 * i, r0 = 2 * i + 1, l1 = 2 * ((i + 1) % samples), r1 = l1 + 1;
            AddUp(tris, verts, l0, l1, r0);
            AddUp(tris, verts, r0, l1, r1);
        }
        var roadMesh = new Mesh { Name = "test road", Vertices = verts, Normals = normals, Indices = tris.ToArray() };
        roadMesh.RecalculateBounds();
        var road = scene.CreateObject(RoadName, Vector3.Zero);
        var roadCollider = road.AddComponent<MeshCollider>();
        roadCollider.sharedMesh = roadMesh;
        var roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.mesh = roadMesh;
        roadRenderer.material = new Material("asphalt", new Color(0.22f, 0.22f, 0.24f));
        info.Road = road;
        info.RoadCollider = roadCollider;

        // Ground a little below the road, so a car off the road is easy to tell.
        float g = 1500f;
        var gv = new[] { new Vector3(-g, -0.03f, -g), new Vector3(g, -0.03f, -g), new Vector3(g, -0.03f, g), new Vector3(-g, -0.03f, g) };
        var gt = new List<int>();
        AddUp(gt, gv, 0, 1, 2);
        AddUp(gt, gv, 0, 2, 3);
        var groundMesh = new Mesh { Name = "test ground", Vertices = gv, Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, Indices = gt.ToArray() };
        groundMesh.RecalculateBounds();
        var ground = scene.CreateObject(GroundName, Vector3.Zero);
        ground.AddComponent<MeshCollider>().sharedMesh = groundMesh;
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.mesh = groundMesh;
        groundRenderer.material = new Material("grass", new Color(0.25f, 0.45f, 0.2f));
        info.Ground = ground;

        // Waypoint path along the driving line.
        var pathObject = scene.CreateObject(PathName, Vector3.Zero);
        pathObject.Tag = Tags.path;
        var path = pathObject.AddComponent<trackWaypoints>();
        path.SphereRadius = 1f;
        int nodes = (int)MathF.Round(lap / NodeSpacing);
        for (int i = 0; i < nodes; i++)
        {
            var (p, f) = CentreAt(i * lap / nodes);
            var node = pathObject.CreateChild("node" + i, p);
            node.Transform.Rotation = Platform.MathUtil.LookRotation(f, Vector3.UnitY);
        }
        path.collectNodes();
        info.PathObject = pathObject;
        info.Path = path;

        // A brake zone at the end of each straight, up to the bend.
        var zones = new SceneObject[2];
        for (int k = 0; k < 2; k++)
        {
            float s = k * (StraightLength + MathF.PI * BendRadius) + StraightLength - BrakeZoneLength / 2;
            var (p, f) = CentreAt(s);
            var zone = scene.CreateObject("Braketrigger" + (k + 1), p + new Vector3(0, 1.5f, 0));
            zone.Tag = Tags.Braketrigger;
            zone.Transform.Rotation = Platform.MathUtil.LookRotation(f, Vector3.UnitY);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(RoadWidth + 6, 3f, BrakeZoneLength);
            zones[k] = zone;
        }
        info.BrakeZones = zones;

        var (sp, sf) = CentreAt(40f);
        var start = scene.CreateObject(StartName, sp + new Vector3(0, 0.05f, 0));
        start.Transform.Rotation = Platform.MathUtil.LookRotation(sf, Vector3.UnitY);
        info.Start = start;

        var cam = scene.CreateObject("Main Camera", sp + new Vector3(-8, 6, -14));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(sp);
        info.Camera = cam;

        return info;
    }

    /// <summary>Adds a triangle wound so that it faces up (counter-clockwise seen from above).</summary>
    private static void AddUp(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.Y >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }
}
