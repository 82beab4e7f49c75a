using System.Collections.Immutable;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Roster;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>
/// A track scene from its map file: the file is read and checked and the geometry made in <see cref="Prepare"/>
/// (worker thread); <see cref="Build"/> turns the result into scene objects.
/// </summary>
public sealed class TrackSceneBuilder : ISceneBuilder
{
    public const string StartMarkerName = "startPoint";
    public const string TrackRootName = "track";

    private readonly ContentSource _content;
    private readonly string _scene;
    private readonly string _file;
    private readonly IDesktopSettings? _settings;

    /// <param name="content">The roster and the folder of <paramref name="mapFile"/>.</param>
    /// <param name="settings">The desktop's settings, for the keys the race screen names; none headless.</param>
    public TrackSceneBuilder(ContentSource content, string sceneName, string mapFile, IDesktopSettings? settings = null)
    {
        _content = content;
        _scene = sceneName;
        _file = mapFile;
        _settings = settings;
    }

    public string MapFile => _file;

    /// <summary>Reads the map file, checks it against the roster, and makes the track's geometry.</summary>
    public object? Prepare(Action<float> progress)
    {
        var map = _content.LoadMap(_file);
        if (map.Scene != _scene)
            throw new ContentDataException(map.File, "scene", $"is \"{map.Scene}\"", $"\"{_scene}\", the scene this file is built into");
        return TrackGenerator.Prepare(map, _content.Roster, progress);
    }

    public void Build(Scene scene, object? prepared)
    {
        var t = (TrackPrepared)prepared!;
        var track = BuildTrack(scene, t);
        var race = AddRace(scene, track, _content.Templates(scene.Engine!), GameContent.PassesLevel(_scene), _settings);
        Replays.ReplayContent.AddViewer(scene, race, _content);
    }

    /// <summary>Puts the race on a built track: the player's car from the roster, the race screen, modes and referees.</summary>
    public static RaceScene AddRace(Scene scene, TrackObjects track, IReadOnlyList<SceneObject> roster, bool passesLevel = true, IDesktopSettings? settings = null) =>
        RaceSceneContent.Build(scene, new RaceSetup
        {
            Roster = roster,
            StartMarker = track.StartMarker,
            FinishVolume = track.Finish,
            PlacedOpponents = track.Opponents,
            TimeTrialMinutes = track.Track.Map.TimeTrialMinutes,
            TimeTrialSeconds = track.Track.Map.TimeTrialSeconds,
            TrackTitle = track.Track.Map.Name,
            RoadHalfWidth = track.Track.Layout.HalfWidth,
            PathHeight = PathLift,
            LowestGround = track.Track.LowestGround,
            // Every computer car crosses well inside this (it averages at least 12 m/s); a race still open then cannot end otherwise.
            TimeLimit = track.Track.Map.Length / 12f + 90f,
            PassesLevel = passesLevel,
            Settings = settings,
        });

    /// <summary>How far above the road the path's nodes stand.</summary>
    public const float PathLift = 0.5f;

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
                c.friction = piece.ColliderFriction;
                c.restitution = piece.ColliderRestitution;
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

        var opponents = new List<SceneObject>();
        for (int i = 0; i < t.Map.Opponents.Length; i++)
        {
            var o = t.Map.Opponents[i];
            var data = t.Roster?.Find(o.Car) ?? throw new ContentDataException(t.Map.File, $"opponents[{i}].car", $"is \"{o.Car}\"", "a car of cars.json");
            var car = CarAssembly.Build(data, CarDriver.SelfDrive, o.Color);
            car.Name = $"AI {i + 1} {data.Name}";
            // Rivals carry their driver's call sign: the position readout finds the player by car name,
            // so a rival in the player's model must not share it.
            var ctl = car.GetComponent<controller>();
            if (ctl != null) ctl.carName = RivalName(data.Name, i);
            var driver = car.GetComponent<ComputerDriver>()!;
            driver.recover = true;
            driver.brakeAfterFinish = true;
            driver.keepWithin = t.Layout.HalfWidth - 2.2f;
            scene.Add(car);
            car.Transform.Position = t.OpponentSlots[i].Position;
            car.Transform.Rotation = t.OpponentSlots[i].Rotation;
            opponents.Add(car);
        }

        var camera = CameraRig.Create(scene, 60f);
        if (TrackWeather.IsDark(t.Map.Weather)) scene.CreateObject("night").AddComponent<HeadlightSwitch>();

        return new TrackObjects(t, path, finish, start, zones, opponents, camera);
    }

    private static readonly ImmutableArray<string> CallSigns = ImmutableArray.Create("ACE", "BLAZE", "COMET", "DASH", "EDGE", "FURY", "GHOST", "HAWK");

    /// <summary>A rival's name in the standings: its car and a call sign no roster car uses.</summary>
    public static string RivalName(string car, int slot) => car + " " + CallSigns[slot % CallSigns.Length] + (slot >= CallSigns.Length ? (slot / CallSigns.Length + 1).ToString() : "");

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
