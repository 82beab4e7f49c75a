using System.Reflection;
using Redline.Content;
using Redline.Content.Garage;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.flow;
using Redline.Game.frontend;
using Redline.Game.presentation;
using Redline.Game.race;
using Redline.Platform.Audio;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Tests.Content;

/// <summary>
/// Every scene of the game's build list, built headless: the tags, names, children and references the
/// game's behaviours look up or expect the content to have set.
/// </summary>
public class ContractTests
{
    public static TheoryData<int> EveryScene()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i <= GameContent.Tracks.Count; i++) data.Add(i);
        return data;
    }

    public static TheoryData<int> EveryTrack()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= GameContent.Tracks.Count; i++) data.Add(i);
        return data;
    }

    // One source for every host here; each engine still gets templates of its own.
    private static ContentSource Content => ShippedCars.Source;

    private static HeadlessHost Load(int buildIndex, int frames = 2)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(Content));
        host.Engine.PrepareOnMainThread = true;
        host.Start(buildIndex);
        host.Frames(frames, 0.02f);
        return host;
    }

    /// <summary>Every object of the scene, switched on or off, depth first.</summary>
    private static IEnumerable<SceneObject> Everything(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.Roots.Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Transform.Children.Count - 1; i >= 0; i--) stack.Push(o.Transform.Children[i].Object);
        }
    }

    // Public references that are run-time state, empty until the game fills them.
    private static readonly HashSet<string> FilledAtRunTime = new()
    {
        nameof(CarUpgrades) + "." + nameof(CarUpgrades.generatedArray), // the level row, made when a kind opens
    };

    /// <summary>Public object references of the game's behaviours under <paramref name="objects"/> that are null, or arrays with null slots.</summary>
    private static List<string> UnsetReferences(IEnumerable<SceneObject> objects)
    {
        var missing = new List<string>();
        foreach (var o in objects)
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                if (type.Assembly != typeof(controller).Assembly) continue;
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (f.FieldType.IsValueType || f.FieldType == typeof(string) || FilledAtRunTime.Contains(type.Name + "." + f.Name)) continue;
                    var value = f.GetValue(c);
                    string where = $"{o.Root.Name}/{o.Name}: {type.Name}.{f.Name}";
                    if (value == null) missing.Add(where);
                    else if (value is Array a)
                    {
                        for (int k = 0; k < a.Length; k++)
                            if (a.GetValue(k) == null) missing.Add($"{where}[{k}]");
                    }
                }
            }
        return missing;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Every_behaviour_in_every_scene_has_the_references_the_content_must_set(int buildIndex)
    {
        var host = Load(buildIndex);
        var missing = UnsetReferences(Everything(host.Engine.ActiveScene));
        Assert.True(missing.Count == 0, $"{host.Engine.ActiveScene.Name}: unset references:\n" + string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(EveryTrack))]
    public void Each_track_carries_the_objects_the_race_looks_up(int buildIndex)
    {
        var host = Load(buildIndex);
        var e = host.Engine;
        var all = Everything(e.ActiveScene).ToList();
        string scene = e.ActiveScene.Name;
        Assert.Equal(GameContent.Tracks[buildIndex - 1].Scene, scene);

        var managers = e.FindAllWithTag(Tags.gameManager);
        Assert.Single(managers);
        var gm = managers[0].GetComponent<GameManager>();
        Assert.NotNull(gm);

        var paths = e.FindAllWithTag(Tags.path);
        Assert.Single(paths);
        var nodes = paths[0].GetComponent<trackWaypoints>()!.nodes;
        Assert.True(nodes.Count >= 2, $"{scene}: the path has {nodes.Count} nodes");

        Assert.All(all.Where(o => o.CompareTag(Tags.Finish) || o.CompareTag(Tags.Braketrigger)), v =>
            Assert.True(v.GetComponent<BoxCollider>() is { isTrigger: true }, $"{scene}: {v.Name} is not a trigger volume"));
        Assert.Single(all, o => o.CompareTag(Tags.Finish));

        // The three mode objects, each with its finish counter, its referee and a trigger volume; the race
        // has just started without a carrier, so it runs as Drag and only Drag is switched on.
        var modes = new (string Name, Type Referee, bool On)[] { (Names.Drag, typeof(drag), true), (Names.TimeTrial, typeof(Timetrialbase), false), (Names.Duo, typeof(duo), false) };
        foreach (var (name, referee, on) in modes)
        {
            var mode = Assert.Single(all, o => o.Name == name);
            Assert.NotNull(mode.GetComponent<count>());
            Assert.Contains(mode.Components, c => c.GetType() == referee);
            Assert.True(mode.GetComponent<BoxCollider>() is { isTrigger: true }, $"{scene}: {name} has no trigger volume");
            Assert.Equal(on, mode.ActiveSelf);
        }
        var selector = Assert.Single(all.SelectMany(o => o.Components).OfType<RaceManager>());
        Assert.True(selector.TimeOFF!.ActiveSelf); // Drag shows the race's own readouts
        Assert.False(selector.RaceOFF!.ActiveSelf);

        // One player car, the roster's selected entry, and enough computer cars for all four Drag results.
        var player = Assert.Single(e.FindAllWithTag(Tags.Player));
        Assert.Same(player, gm!.RR.SceneObject);
        Assert.Equal(Content.Templates(e)[0].GetComponent<controller>()!.carName, gm.RR.carName);
        AssertCarries(player, computer: false);
        var ai = e.FindAllWithTag(Tags.AI);
        Assert.True(ai.Count >= 3, $"{scene} has {ai.Count} computer cars");
        foreach (var car in ai) AssertCarries(car, computer: true);
        Assert.Equal(ai.Count + 1, gm.Cars.Count);
        // Each computer car looks different from the others (its model or its paint).
        Assert.Equal(ai.Count, ai.Select(Look).Distinct().Count());
        // The position readout finds the player by car name: no two cars of a race may share one.
        var names = ai.Append(player).Select(Name).ToList();
        Assert.True(names.Distinct().Count() == names.Count, $"{scene}: cars share a name: {string.Join(", ", names)}");

        // Each collider tag belongs to its own kind of car only.
        Assert.All(all.Where(o => o.CompareTag(Tags.Realplayer)), o => Assert.Same(player, o.Root));
        Assert.All(all.Where(o => o.CompareTag(Tags.Aiplayer)), o => Assert.Contains(o.Root, ai));

        // The chase camera follows the player car; the standings entries carry their two labels.
        var camera = Assert.Single(all.SelectMany(o => o.Components).OfType<cameraController>());
        Assert.True(camera.SceneObject.ActiveInHierarchy);
        Assert.NotNull(gm.uiList!.FindChild(Names.vehicleName)?.GetComponent<TextLabel>());
        Assert.NotNull(gm.uiList.FindChild(Names.vehicleNode)?.GetComponent<TextLabel>());
    }

    [Theory]
    [MemberData(nameof(EveryTrack))]
    public void Every_car_waits_on_the_grid_with_its_wheels_on_the_road(int buildIndex)
    {
        // Placed higher, a car hangs through the countdown and drops onto its springs at "GO!".
        var host = Load(buildIndex);
        var e = host.Engine;
        var gm = e.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!;
        Assert.True(gm.CarsHeld);
        Assert.True(host.RunUntil(() => !gm.CarsHeld, 6f, 0.02f));
        host.Step(0.02f);
        foreach (var car in e.FindAllWithTag(Tags.AI).Append(e.FindWithTag(Tags.Player)!))
        {
            var wheels = new List<WheelCollider>();
            car.GetComponentsInChildren(wheels);
            Assert.True(wheels.All(w => w.isGrounded), $"{e.ActiveScene.Name} {car.Name}: wheels in the air at the start");
        }
    }

    [RowsSideBySide]
    [MemberData(nameof(EveryTrack))]
    public void A_win_opens_the_next_map_only_on_the_eight_maps(int buildIndex)
    {
        // A pass stores build index + 1: a win on an extra track (9, 10) would store 10 or 11 and open
        // every map at once.
        foreach (var panel in new[] { "drag first", "duo win", "timetrial win" })
        {
            var host = Load(buildIndex);
            var collect = Everything(host.Engine.ActiveScene).First(o => o.Name == panel + Redline.Content.Race.RaceSceneContent.CollectSuffix);
            collect.GetComponent<Button>()!.Click();
            int expected = buildIndex <= MapManager.Maps.Count ? buildIndex + 1 : 0;
            Assert.Equal(expected, host.Engine.Prefs.GetInt(Keys.levelIsUnlocked));
        }
    }

    /// <summary>A car's look: its model (by car) and its body's paint.</summary>
    private static string Look(SceneObject car)
    {
        var body = car.FindChild(Redline.Content.Cars.CarFactory.BodyVisualName)!.GetComponent<Redline.Platform.Effects.MeshRenderer>()!;
        return $"{body.mesh!.Name} {body.material!.color}";
    }

    [Fact]
    public void Every_roster_car_carries_what_a_car_template_must_carry()
    {
        var host = Load(0);
        var roster = Content.Templates(host.Engine);
        Assert.True(roster.Length >= 6);
        foreach (var car in roster)
        {
            AssertCarries(car, computer: false);
            var mod = car.GetComponent<carModifier>();
            Assert.NotNull(mod);
            Assert.Same(car.GetComponent<controller>(), mod!.controllerRef);
            Assert.Same(car, mod.car!.Root);
            // The engine sound's object plays no source of its own before the sound adds its four.
            var sound = car.GetComponentInChildren<audio>(includeInactive: true)!;
            Assert.Null(sound.SceneObject.GetComponent<AudioSource>());
            var missing = UnsetReferences(Walk(car));
            Assert.True(missing.Count == 0, "unset references: " + string.Join(", ", missing));
        }
        Assert.Equal(roster.Length, roster.Select(c => c.GetComponent<controller>()!.carName).Distinct().Count());
    }

    private static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Walk(child.Object))
                yield return o;
    }

    /// <summary>What every car carries, the player's and the computer's alike, and what tells them apart.</summary>
    private static void AssertCarries(SceneObject car, bool computer)
    {
        string who = car.Name;
        Assert.Equal(computer ? Tags.AI : Tags.Player, car.Tag);
        var ctl = car.GetComponent<controller>();
        Assert.NotNull(ctl);
        Assert.False(string.IsNullOrEmpty(ctl!.carName), $"{who} has no carName");
        var input = car.GetComponent<inputManager>();
        Assert.NotNull(input);
        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<carEffects>());
        Assert.NotNull(car.FindChild(Names.mass));
        if (!computer)
        {
            Assert.NotNull(car.FindChild(Names.cameraLookAt));
            Assert.NotNull(car.FindChild(Names.cameraConstraint));
        }

        // Four wheels in the agreed order: 0 front left, 1 front right, 2 rear left, 3 rear right, each
        // visible wheel where its collider is.
        var colliders = car.FindChild(Names.wheelColliders);
        var meshes = car.FindChild(Names.wheelMeshes);
        Assert.NotNull(colliders);
        Assert.NotNull(meshes);
        var at = new System.Numerics.Vector3[4];
        for (int k = 0; k < 4; k++)
        {
            var w = colliders!.FindChild(Names.Wheels[k]);
            Assert.True(w?.GetComponent<WheelCollider>() != null, $"{who}: no wheel collider \"{k}\"");
            var m = meshes!.FindChild(Names.Wheels[k]);
            Assert.NotNull(m);
            at[k] = car.Transform.InverseTransformPoint(w!.Transform.Position);
            var visible = car.Transform.InverseTransformPoint(m!.Transform.Position);
            Assert.True(MathF.Abs(visible.X - at[k].X) < 0.05f && MathF.Abs(visible.Z - at[k].Z) < 0.05f, $"{who}: wheel {k} is drawn away from its collider");
        }
        Assert.True(at[0].X < 0 && at[1].X > 0 && at[2].X < 0 && at[3].X > 0, $"{who}: wheels 0 and 2 are not on the left");
        Assert.True(at[0].Z > at[2].Z && at[1].Z > at[3].Z, $"{who}: wheels 0 and 1 are not at the front");

        // The collider object: tagged for the referees or counters, with the finish flag reporting to this car.
        string colliderTag = computer ? Tags.Aiplayer : Tags.Realplayer;
        var tagged = Walk(car).Where(o => o.CompareTag(colliderTag)).ToList();
        var body = Assert.Single(tagged);
        Assert.True(body.GetComponent<Collider>() is { isTrigger: false }, $"{who}: the {colliderTag} object has no solid collider");
        Assert.DoesNotContain(Walk(car), o => o.CompareTag(computer ? Tags.Realplayer : Tags.Aiplayer));
        var flag = car.GetComponentInChildren<finishTrigger>(includeInactive: true);
        Assert.NotNull(flag);
        Assert.Same(ctl, flag!.Controller);
        Assert.NotNull(flag.SceneObject.GetComponent<Collider>());

        var sound = car.GetComponentInChildren<audio>(includeInactive: true);
        Assert.NotNull(sound);
        Assert.Same(ctl, sound!.m_CarController);
        Assert.Same(input, sound.InputManager);
    }

    [Fact]
    public void Cars_built_ahead_become_the_first_engines_templates_and_a_later_engine_builds_its_own()
    {
        var content = new ContentSource(Content.Roster, Content.MapsFolder);
        content.BuildTemplatesAhead();
        HeadlessHost Garage()
        {
            var host = new HeadlessHost(GameContent.CreateBuildList(content));
            host.Engine.PrepareOnMainThread = true;
            host.Start(0);
            return host;
        }
        var first = Garage();
        var garage = first.Engine.FindFirst<awakeManager>()!.listOfVehicles!.vehicles;
        Assert.Equal(content.Templates(first.Engine), garage);
        Assert.Equal(Content.Roster.Cars.Select(c => c.Name), garage.Select(t => t.GetComponent<controller>()!.carName));
        Assert.All(garage, t => Assert.Same(first.Engine, t.Engine));

        // The shop changes templates in place: a second engine must not share the first one's.
        var second = Garage();
        var other = second.Engine.FindFirst<awakeManager>()!.listOfVehicles!.vehicles;
        Assert.Empty(other.Intersect(garage));
        Assert.All(other, t => Assert.Same(second.Engine, t.Engine));
    }

    [Fact]
    public void The_garage_and_the_race_take_their_cars_from_the_one_content_source_of_the_build_list()
    {
        // A roster that is not the shipped file: the track used to read its own roster and the race the
        // shipped one, so one run could mix two.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Redline.Content.Data.ContentFiles.Root, "cars.json")))!;
        json["cars"]![0]!["name"] = "TESTBED";
        var content = new ContentSource(Redline.Content.Data.RosterData.Parse(json.ToJsonString(), "cars.json"), Content.MapsFolder);
        var host = new HeadlessHost(GameContent.CreateBuildList(content));
        host.Engine.PrepareOnMainThread = true;
        host.Start(0);
        var garage = host.Engine.FindFirst<awakeManager>()!.listOfVehicles!.vehicles;
        Assert.Equal(content.Templates(host.Engine), garage);
        Assert.Equal("TESTBED", garage[0].GetComponent<controller>()!.carName);

        host.Engine.LoadScene(1);
        host.Frames(2, 0.02f);
        var gm = host.Engine.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!;
        Assert.Equal(garage, gm.list!.vehicles);
        Assert.Equal("TESTBED", gm.RR.carName);
    }

    [Fact]
    public void The_garage_carries_its_manager_roster_carrier_and_buttons()
    {
        var host = Load(0);
        var e = host.Engine;
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        var all = Everything(e.ActiveScene).ToList();
        var components = all.SelectMany(o => o.Components).ToList();

        var manager = Assert.Single(components.OfType<awakeManager>());
        Assert.Equal(Content.Templates(e), manager.listOfVehicles!.vehicles);
        // The shop and the race hold the same roster, in the same order.
        Assert.Same(manager.listOfVehicles, Assert.Single(components.OfType<CarUpgrades>()).list);
        var track = Load(1);
        Assert.Equal(Content.Templates(e).Select(Name), track.Engine.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!.list!.vehicles.Select(Name));

        var carrier = e.Find(Names.mapSelector);
        Assert.NotNull(carrier?.GetComponent<DataHandler>());
        Assert.Same(carrier, Assert.Single(e.KeptObjects.Roots));
        Assert.Single(components.OfType<MapManager>());
        Assert.Single(components.OfType<Loadingscreen>());
        Assert.Single(components.OfType<AudioManager>());
        Assert.Equal(8, Assert.Single(components.OfType<LevelManager>()).buttons.Length);

        // Every control of the garage is there and does something when pressed besides its click sound.
        var buttons = new List<string>
        {
            GarageNames.HomeStart, GarageNames.HomeQuit, GarageNames.Previous, GarageNames.Next, GarageNames.Buy, GarageNames.Start,
            GarageNames.Upgrades, GarageNames.VehicleBack, GarageNames.ShopBack, GarageNames.ShopExit, GarageNames.MapBack,
            GarageNames.Drag, GarageNames.TimeTrial, GarageNames.Duo, GarageNames.VelnoMap, GarageNames.ComunityMap, GarageNames.LoadingClose,
        };
        buttons.AddRange(GarageNames.KindButtons);
        for (int m = 1; m <= 8; m++) { buttons.Add(GarageNames.MapButton(m)); buttons.Add(GarageNames.RaceButton(m)); }
        foreach (var name in buttons)
        {
            var button = Assert.Single(all, o => o.Name == name).GetComponent<Button>();
            Assert.NotNull(button);
            var handlers = (List<Action>)typeof(UiEvent).GetField("_handlers", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(button.onClick)!;
            Assert.True(handlers.Any(h => h.Target is not AudioManager), $"the garage's \"{name}\" only sounds a click");
        }
    }

    private static string Name(SceneObject car) => car.GetComponent<controller>()!.carName;
}
