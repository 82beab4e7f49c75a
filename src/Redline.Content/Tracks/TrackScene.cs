using System.Numerics;
using Redline.Content.Data;
using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>What a built track scene holds that the rest of its content hooks onto.</summary>
public sealed record TrackObjects(
    TrackPrepared Track, SceneObject Path, SceneObject Finish, SceneObject StartMarker, IReadOnlyList<SceneObject> BrakeZones);

/// <summary>
/// A track scene from its map file: the file is read and checked and the geometry made in <see cref="Prepare"/>
/// (worker thread); <see cref="Build"/> turns the result into scene objects.
/// </summary>
public sealed class TrackSceneBuilder : ISceneBuilder
{
    public const string StartMarkerName = "startPoint";
    public const string TrackRootName = "track";

    private readonly string _scene;
    private readonly string _file;
    private readonly string? _folder;
    private readonly string? _carsFile;

    /// <param name="folder">Where the map file is; the content folder's maps by default.</param>
    /// <param name="carsFile">The roster file; the content folder's cars.json by default.</param>
    public TrackSceneBuilder(string sceneName, string mapFile, string? folder = null, string? carsFile = null)
    {
        _scene = sceneName;
        _file = mapFile;
        _folder = folder;
        _carsFile = carsFile;
    }

    public string MapFile => _file;

    /// <summary>Reads the roster and the map file, checks both, and makes the track's geometry.</summary>
    public object? Prepare(Action<float> progress)
    {
        var roster = RosterData.Load(_carsFile ?? ContentFiles.CarsFile);
        var map = MapData.Load(Path.Combine(_folder ?? ContentFiles.MapsFolder, _file), roster.Ids);
        if (map.Scene != _scene)
            throw new ContentDataException(map.File, "scene", $"is \"{map.Scene}\"", $"\"{_scene}\", the scene this file is built into");
        return TrackGenerator.Prepare(map, roster, progress);
    }

    public void Build(Scene scene, object? prepared) => BuildTrack(scene, (TrackPrepared)prepared!);

    public static TrackObjects BuildTrack(Scene scene, TrackPrepared t)
    {
        TrackWeather.Apply(scene.Environment, t.Map.Weather);

        var root = scene.CreateObject(TrackRootName);
        foreach (var piece in t.Pieces)
        {
            var o = root.CreateChild(piece.Name, piece.Position);
            if (piece.Mesh != null)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = piece.Mesh;
                r.material = piece.Material;
                r.drawDistance = piece.DrawDistance;
                r.castShadows = false;
            }
            if (piece.ColliderVertices != null)
            {
                var c = o.AddComponent<MeshCollider>();
                c.vertices = piece.ColliderVertices;
                c.triangles = piece.ColliderTriangles!;
            }
        }

        var path = scene.CreateObject("path");
        path.Tag = Tags.path;
        var waypoints = path.AddComponent<trackWaypoints>();
        waypoints.SphereRadius = 1.5f;
        for (int i = 0; i < t.PathNodes.Count; i++) path.CreateChild("node " + i, t.PathNodes[i]);
        waypoints.collectNodes();

        var zones = new List<SceneObject>();
        var zoneRoot = scene.CreateObject("brakeZones");
        for (int i = 0; i < t.BrakeZones.Count; i++)
            zones.Add(Volume(zoneRoot.CreateChild("Braketrigger " + i), t.BrakeZones[i], Tags.Braketrigger));

        var finish = Volume(scene.CreateObject("Finish"), t.Finish, Tags.Finish);

        var start = scene.CreateObject(StartMarkerName, t.StartMarker.Position);
        start.Transform.Rotation = t.StartMarker.Rotation;

        return new TrackObjects(t, path, finish, start, zones);
    }

    private static SceneObject Volume(SceneObject o, RoadBox box, string tag)
    {
        o.Tag = tag;
        o.Transform.Position = box.Centre;
        o.Transform.Rotation = box.Rotation;
        var c = o.AddComponent<BoxCollider>();
        c.size = box.Size;
        c.isTrigger = true;
        return o;
    }
}
