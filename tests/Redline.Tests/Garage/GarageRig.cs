using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Garage;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Platform.UI;

namespace Redline.Tests.Garage;

/// <summary>What one test car offers in the shop.</summary>
public sealed record TestCar(string Name, int Price, bool AllKinds = true)
{
    public int[] Engine { get; init; } = { 0, 1000, 2500, 4000 };
    public int[] Spoiler { get; init; } = { 0, 800, 1600 };
    public int[] Colour { get; init; } = { 0, 500, 900 };
}

/// <summary>
/// The garage on a headless host with a roster of factory-built cars, each with three spoilers and three
/// paints, plus eight stand-in tracks (build indices 1–8) that place the selected car as a race would.
/// These are made-up cars rather than the roster's: the shop tests need what no shipped car has (a car
/// offering paint alone, a kind without levels, price lists chosen for the sums), and nothing here drives.
/// </summary>
public sealed class GarageRig
{
    public static readonly TestCar[] DefaultCars =
    {
        new("Rookie", 0),
        new("Vortex", 12000),
        new("Phantom", 30000, AllKinds: false),
    };

    private readonly TestCar[] _cars;
    private SceneObject[]? _roster;

    public GarageRig(TestCar[]? cars = null, PreferencesStore? prefs = null, bool start = true, IDesktopSettings? settings = null)
    {
        _cars = cars ?? DefaultCars;
        Prefs = prefs ?? PreferencesStore.InMemory();
        var builds = new BuildList();
        builds.Add(Scenes.awakeScene, scene => GarageScene.Build(scene, Roster(scene.Engine!), settings));
        for (int i = 1; i <= 8; i++) builds.Add("track" + i, RaceStandIn);
        builds.Add(Scenes.superVelnoMap, RaceStandIn);
        builds.Add(Scenes.ComunityMap, RaceStandIn);
        Host = new HeadlessHost(builds, Prefs);
        Host.Engine.PrepareOnMainThread = true;
        if (start) Host.Start(0);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PreferencesStore Prefs { get; }
    public SceneObject[] Templates => _roster ?? Roster(Engine);

    /// <summary>The roster lives for the whole run, like the game's: shop prices changed on it stay.</summary>
    private SceneObject[] Roster(Engine engine) => _roster ??= _cars.Select(c => MakeCar(engine, c)).ToArray();

    public static SceneObject MakeCar(Engine engine, TestCar car)
    {
        var spec = new CarSpec { Name = car.Name, Price = car.Price };
        return CarFactory.Build(engine, spec, CarDriver.Player, parts =>
        {
            var m = parts.Root.AddComponent<carModifier>();
            m.controllerRef = parts.Root.GetComponent<controller>();
            m.car = parts.BodyVisual;
            m.colorUpgrade = true;
            m.P_colorUpgrade = (int[])car.Colour.Clone();
            m.L_colorUpgrade = car.Colour.Select((_, i) => new Material(car.Name + " paint " + i, new Color(0.2f * i, 0.3f, 0.8f))).ToArray<Material?>();
            var spoilers = new List<SceneObject?>();
            for (int i = 0; i < car.Spoiler.Length; i++)
            {
                var s = parts.Root.CreateChild("spoiler" + i, new Vector3(0, 1.1f, -1.9f));
                s.AddComponent<MeshRenderer>();
                spoilers.Add(s);
            }
            m.L_spoilerUpgrade = spoilers.ToArray();
            m.P_spoilerUpgrade = (int[])car.Spoiler.Clone();
            if (!car.AllKinds) return;
            m.engineUpgrade = m.spoilerUpgrade = m.nitrusUpgrade = m.wheelUpgrade = m.handlingUpgrade = true;
            m.P_engineUpgrade = (int[])car.Engine.Clone();
            m.P_nitrusUpgrade = new[] { 0, 700 };
            m.P_wheelUpgrade = new[] { 0, 600 };
            m.P_handlingUpgrade = new[] { 0, 650 };
        });
    }

    /// <summary>A track stand-in: the selected roster car copied onto the start, as the race manager does.</summary>
    private void RaceStandIn(Scene scene)
    {
        var roster = Roster(scene.Engine!);
        var entry = roster[Math.Clamp(scene.Engine!.Prefs.GetInt(Keys.pointer), 0, roster.Length - 1)];
        var start = scene.CreateObject("start", new Vector3(0, 0, 0));
        var car = scene.Engine.Instantiate(entry, start.Transform.Position, Quaternion.Identity);
        car.GetComponent<Redline.Platform.Physics.RigidBody>()!.isKinematic = true;
    }

    // ---- reading the screen --------------------------------------------------------------------

    public SceneObject Obj(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");
    public bool Shown(string name) => Engine.Find(name) != null;
    public string Text(string name) => Obj(name).GetComponent<TextLabel>()!.text;
    public void Click(string button) => Host.Click(button);

    /// <summary>The display car on the turntable.</summary>
    public SceneObject ShownCar => Engine.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("No car on the turntable.");
    public string ShownCarName => ShownCar.GetComponent<controller>()!.carName;

    public void OpenCarSelection() => Click(GarageNames.HomeStart);

    public void OpenShop()
    {
        if (!Shown(GarageNames.Upgrades)) OpenCarSelection();
        Click(GarageNames.Upgrades);
        Host.Step();
    }

    public void OpenMaps() => Click(GarageNames.Start);

    /// <summary>Leaves for a track and comes back to the garage, as after a race.</summary>
    public void Revisit()
    {
        Engine.LoadScene(1);
        Host.Step();
        Engine.LoadScene(Scenes.awakeScene);
        Host.Step();
    }

    /// <summary>The price label text of the level buttons of the open row, level 0 first.</summary>
    public string[] LevelLabels(string kindWord)
    {
        var labels = new List<string>();
        for (int i = 0; ; i++)
        {
            var b = Engine.Find(GarageNames.LevelButton(kindWord, i));
            if (b == null) break;
            labels.Add(b.FindChild("price")!.GetComponent<TextLabel>()!.text);
        }
        return labels.ToArray();
    }

    public static float X(SceneObject o) => o.GetComponent<RectTransform>()!.AnchoredPosition.X;
}
