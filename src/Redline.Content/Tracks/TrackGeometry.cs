using System.Numerics;
using Redline.Content.Data;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Content.Tracks;

/// <summary>One drawable (and maybe solid) part of a track, positioned at <see cref="Position"/> with local vertices.</summary>
public sealed class TrackPiece
{
    public required string Name { get; init; }
    public required Vector3 Position { get; init; }
    public Mesh? Mesh { get; init; }
    public Material? Material { get; init; }
    public float DrawDistance { get; init; }
    public Vector3[]? ColliderVertices { get; init; }
    public int[]? ColliderTriangles { get; init; }
    /// <summary>The collider's own surface (NaN: the physics defaults).</summary>
    public float ColliderFriction { get; init; } = float.NaN;
    public float ColliderRestitution { get; init; } = float.NaN;
}

/// <summary>A box volume on the road: centre, heading and full size.</summary>
public readonly record struct RoadBox(Vector3 Centre, Quaternion Rotation, Vector3 Size);

/// <summary>Everything a track scene needs, made off the main thread: meshes, colliders, the driving line and markers.</summary>
public sealed class TrackPrepared
{
    public required MapData Map { get; init; }
    public required TrackLayout Layout { get; init; }
    public List<TrackPiece> Pieces { get; } = new();
    public List<Vector3> PathNodes { get; } = new();
    public List<RoadBox> BrakeZones { get; } = new();
    public required RoadBox Finish { get; init; }
    /// <summary>Where the player's car starts.</summary>
    public required (Vector3 Position, Quaternion Rotation) StartMarker { get; init; }
    /// <summary>Where the computer cars start, one per opponent.</summary>
    public required (Vector3 Position, Quaternion Rotation)[] OpponentSlots { get; init; }
    public RosterData? Roster { get; init; }
    /// <summary>The lowest solid ground of the track (terrain, river and lake beds), in metres.</summary>
    public float LowestGround { get; set; } = float.MaxValue;
    public int TriangleCount => Pieces.Sum(p => p.Mesh?.Indices.Length / 3 ?? 0);
}

/// <summary>Builds a track's geometry from its layout.</summary>
public static partial class TrackGenerator
{
    public const float PathSpacing = 6f;
    private const float ChunkLength = 120f;
    private const float TerrainCell = 20f;
    private const int TerrainChunkCells = 10;
    private const float TerrainMargin = 650f;

    public static TrackPrepared Prepare(MapData map, RosterData? roster, Action<float>? progress = null)
    {
        progress?.Invoke(0.05f);
        var layout = TrackLayout.Generate(map);
        progress?.Invoke(0.15f);
        var terrain = new Terrain(layout);
        var pal = Palette.For(map);
        var mats = new Materials(map, pal);

        var prepared = new TrackPrepared
        {
            Map = map, Layout = layout, Roster = roster,
            Finish = FinishBox(layout),
            StartMarker = GridSlot(layout, 0, map.Lanes, true),
            OpponentSlots = GridOrder(map, roster).Select(i => GridSlot(layout, i, map.Lanes, false)).ToArray(),
        };

        BuildRoad(prepared, terrain, mats);
        progress?.Invoke(0.35f);
        BuildTerrain(prepared, terrain, mats, pal);
        progress?.Invoke(0.6f);
        BuildWater(prepared, mats);
        BuildScenery(prepared, terrain, mats, pal);
        progress?.Invoke(0.85f);
        BuildMarkers(prepared, mats);
        BuildPath(prepared);
        BuildBrakeZones(prepared);
        progress?.Invoke(1f);
        return prepared;
    }

    /// <summary>The shared materials of one track.</summary>
    internal sealed class Materials
    {
        public readonly Material Road, Marking, Verge, Rail, Terrain, Water, Props, Glow, Pool, Far, Bridge, Puddle;

        public Materials(MapData map, Palette pal)
        {
            bool wet = map.Weather is Weather.Rain;
            Road = new Material("road", pal.Road) { Glossiness = wet ? 0.85f : 0.15f };
            Marking = new Material("marking", map.Weather == Weather.Snow ? Color.FromHex("#d8dce0") : Color.FromHex("#eeeeea")) { Glossiness = 0.2f };
            Verge = new Material("verge", Color.White) { Glossiness = 0.05f };
            Rail = new Material("rail", Color.White) { Glossiness = 0.6f };
            Terrain = new Material("terrain", Color.White) { Glossiness = 0.05f };
            Water = new Material("water", pal.Water.WithAlpha(0.85f)) { Glossiness = 0.9f, Transparent = true };
            Props = new Material("props", Color.White) { Glossiness = 0.1f };
            Far = new Material("far", Color.White) { Glossiness = 0.05f };
            Bridge = new Material("bridge", Color.White) { Glossiness = 0.3f };
            Glow = new Material("glow", Color.White) { Unlit = true };
            Glow.SetColor("_EmissionColor", Color.White);
            Pool = new Material("lightpool", Color.White) { Unlit = true, Transparent = true };
            Puddle = new Material("puddle", Color.White) { Glossiness = 1f, Transparent = true };
        }
    }

    private static Quaternion Heading(Vector3 forward) => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), 0, 0);

    private static RoadBox FinishBox(TrackLayout l)
    {
        l.At(l.FinishDistance, out var p, out var f, out _);
        return new RoadBox(p + new Vector3(0, 2.5f, 0), Heading(f), new Vector3(l.HalfWidth * 2f + 1f, 5f, 2f));
    }

    /// <summary>
    /// The grid slot of each opponent: the quickest cars (by price) start at the front, so computer cars
    /// spread out instead of running into the backs of slower ones.
    /// </summary>
    private static int[] GridOrder(MapData map, RosterData? roster)
    {
        var order = Enumerable.Range(0, map.Opponents.Length)
            .OrderByDescending(i => roster?.Find(map.Opponents[i].Car)?.Price ?? 0).ThenBy(i => i).ToArray();
        var slot = new int[order.Length];
        for (int k = 0; k < order.Length; k++) slot[order[k]] = k;
        return slot;
    }

    /// <summary>
    /// Grid slots in single file, a little to each side in turn, the quickest car first and the player
    /// last: cars all follow one driving line, so side by side they would meet in the first metres.
    /// </summary>
    private static (Vector3, Quaternion) GridSlot(TrackLayout l, int index, int lanes, bool player)
    {
        int slot = player ? l.Map.Opponents.Length : index;
        float lateral = (slot % 2 == 0 ? -1f : 1f) * (lanes == 4 ? 1.6f : 1.2f);
        float d = l.StartDistance - 6f - slot * GridRow;
        l.At(d, out var p, out var f, out var r);
        return (p + r * lateral + new Vector3(0, GridLift, 0), Heading(f));
    }

    public const float GridRow = 11f;

    /// <summary>
    /// How high above the road a car is placed on the grid: low enough that every roster car's wheels reach
    /// the road while the countdown holds it, so at "GO!" it settles a few centimetres instead of dropping.
    /// </summary>
    public const float GridLift = 0.08f;

    private static void BuildPath(TrackPrepared t)
    {
        var l = t.Layout;
        // From the grid to near the end of the run-off: the look-ahead stays ahead of every car until it has stopped.
        for (float d = 6f; d < l.TotalLength - 25f; d += PathSpacing)
        {
            l.At(d, out var p, out _, out _);
            t.PathNodes.Add(p + new Vector3(0, TrackSceneBuilder.PathLift, 0));
        }
    }

    /// <summary>Computer cars brake inside these zones; one before every bend tighter than this radius.</summary>
    public const float BrakeRadius = 160f;
    /// <summary>
    /// Zones stay short: a car that enters one slowly (after a knock) stops inside it and reverses out,
    /// so a long zone could hold a slow car for ever.
    /// </summary>
    public const float BrakeZoneLength = 20f;

    private static void BuildBrakeZones(TrackPrepared t)
    {
        var l = t.Layout;
        int i = l.IndexAt(l.StartDistance + 60f);
        int end = l.IndexAt(l.FinishDistance);
        float lastZoneEnd = -1e9f;
        while (i < end)
        {
            if (MathF.Abs(l.Radius[i]) >= BrakeRadius) { i++; continue; }
            int j = i;
            while (j < end && MathF.Abs(l.Radius[j]) < BrakeRadius * 1.2f) j++;
            // The zone ends a little before the bend, so cars turn in off the brakes.
            float zoneEnd = l.Distance[i] - 5f;
            float zoneStart = zoneEnd - BrakeZoneLength;
            if (zoneStart > lastZoneEnd + 60f)
            {
                l.At((zoneStart + zoneEnd) * 0.5f, out var p, out var f, out _);
                t.BrakeZones.Add(new RoadBox(p + new Vector3(0, 1.5f, 0), Heading(f), new Vector3(l.HalfWidth * 2f + 2f, 3f, BrakeZoneLength)));
                lastZoneEnd = zoneEnd;
            }
            i = j + 1;
        }
    }
}
