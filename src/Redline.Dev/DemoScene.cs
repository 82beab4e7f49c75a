/*
 * Assembles the demo scene in code: Build sets sky, light and fog for the weather, places the
 * camera, boxes, emitters and trail marker, then hands over to BuildCanvas for the interface.
 * After that, changes come from the components left in the scene and from the button listeners.
 * The click and key listeners keep their counts in the engine's preferences and refresh one shared
 * label from there. DemoDriver moves the marker and turns the spinner box on each update. The
 * scene must already belong to an engine, because BuildCanvas uses its preferences and its quit
 * call.
 */
using System.Numerics;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using PCamera = Redline.Platform.Effects.Camera;
using PMaterial = Redline.Platform.Effects.Material;
using PMesh = Redline.Platform.Effects.Mesh;

namespace Redline.Dev;

/// <summary>
/// A small scene for developing the renderer and for the window tests: lit boxes, smoke and flames, a
/// trail, and a canvas with buttons that count clicks and key presses into the preferences store.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// DevProgram registers the scene under this name and appends to it for the weather variants,
    /// giving "demoRain" and "demoSnow", so changing it renames all three.
    /// </summary>
    public const string Name = "demo";
    /// <summary>
    /// The click count is read and written under this key; with a changed string the count already
    /// stored is no longer found.
    /// </summary>
    public const string ClicksKey = "demo.clicks";
    public const string KeysKey = "demo.keys";
    /// <summary>Centre of the click button in canvas units (1920×1080, y up).</summary>
    public static readonly Vector2 ClickButtonCenter = new(960, 300);

    public static void Build(Scene scene) => Build(scene, "clear");

    /// <summary>The demo under a given weather: "clear", "rain" (a grey day) or "snow" (a cold night).</summary>
    public static void Build(Scene scene, string weather)
    {
        var env = scene.Environment;
        // Set before the weather branches because rain overrides it with 15 to 110, while snow and
        // clear keep 40 to 160.
        env.FogStart = 40; env.FogEnd = 160;
        // The string is stored as given. One that matches neither branch keeps the environment's
        // existing colours, just as "clear" does.
        env.Weather = weather;
        if (weather == "rain")
        {
            env.SkyTop = new Color(0.32f, 0.35f, 0.4f); env.SkyHorizon = new Color(0.55f, 0.58f, 0.62f); env.FogColor = new Color(0.5f, 0.53f, 0.57f);
            env.SunColor = new Color(0.45f, 0.47f, 0.5f); env.Ambient = new Color(0.4f, 0.42f, 0.46f); env.FogStart = 15; env.FogEnd = 110;
        }
        else if (weather == "snow")
        {
            env.SkyTop = new Color(0.02f, 0.03f, 0.08f); env.SkyHorizon = new Color(0.1f, 0.12f, 0.2f); env.FogColor = new Color(0.12f, 0.14f, 0.2f);
            env.SunColor = new Color(0.25f, 0.3f, 0.45f); env.Ambient = new Color(0.18f, 0.2f, 0.28f);
        }

        var cam = scene.CreateObject("Main Camera", new Vector3(0, 5.5f, -13));
        cam.Tag = PCamera.MainCameraTag;
        cam.AddComponent<PCamera>().fieldOfView = 55;
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        // One mesh serves all the solids; their dimensions come from each object's scale.
        var box = Box();
        // Centre -0.1 and height 0.2 put the top of the ground at y = 0, the level the other
        // heights build on.
        Solid(scene, "ground", box, new Vector3(0, -0.1f, 0), new Vector3(120, 0.2f, 120), new PMaterial("asphalt", new Color(0.22f, 0.23f, 0.25f)));
        // Spans y = 0 to 0.01, so its top lies just above the ground; in the same plane the two
        // surfaces would flicker.
        Solid(scene, "stripe", box, new Vector3(0, 0.005f, 10), new Vector3(0.3f, 0.01f, 60), new PMaterial("paint", new Color(0.95f, 0.95f, 0.9f)));
        var red = new PMaterial("red", new Color(0.85f, 0.1f, 0.08f)) { Glossiness = 0.7f };
        Solid(scene, "car body", box, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.7f, 4.2f), red);
        Solid(scene, "car cabin", box, new Vector3(0, 1.2f, -0.3f), new Vector3(1.5f, 0.55f, 2f), new PMaterial("glass", new Color(0.1f, 0.12f, 0.16f)) { Glossiness = 0.9f });
        Solid(scene, "blue", box, new Vector3(-5, 1, 4), new Vector3(2, 2, 2), new PMaterial("blue", new Color(0.15f, 0.35f, 0.9f)));
        Solid(scene, "yellow", box, new Vector3(5, 1.5f, 6), new Vector3(1.5f, 3, 1.5f), new PMaterial("yellow", new Color(0.95f, 0.8f, 0.1f)));
        var lamp = new PMaterial("lamp", new Color(0.2f, 0.05f, 0.05f));
        lamp.SetColor("_EmissionColor", new Color(1f, 0.15f, 0.1f));
        // Both lamps share one material, so a change to its emission shows on both. The body's
        // rear face is at z = -2.1 (half of 4.2); a lamp 0.05 deep centred on -2.12 reaches -2.145
        // and so stands out from it.
        Solid(scene, "brake light L", box, new Vector3(-0.65f, 0.75f, -2.12f), new Vector3(0.35f, 0.15f, 0.05f), lamp);
        Solid(scene, "brake light R", box, new Vector3(0.65f, 0.75f, -2.12f), new Vector3(0.35f, 0.15f, 0.05f), lamp);
        var spinner = Solid(scene, "spinner", box, new Vector3(-3, 0.75f, -2), new Vector3(1.5f, 1.5f, 1.5f), new PMaterial("white", new Color(0.9f, 0.9f, 0.92f)) { Glossiness = 0.4f });

        var smoke = scene.CreateObject("smoke", new Vector3(1.2f, 0.3f, -2.2f));
        // LookAt takes a point, not a direction, so the emitter's own position is added to the
        // wanted direction: up and to the rear of the car.
        smoke.Transform.LookAt(smoke.Transform.Position + new Vector3(0.3f, 1, -1));
        var pe = smoke.AddComponent<ParticleEmitter>();
        pe.rateOverTime = 40; pe.startSpeed = 1.5f; pe.startLifetime = 2.2f; pe.startSize = 0.4f; pe.endSize = 2.2f;
        pe.drag = 0.8f; pe.gravity = new Vector3(0, 0.4f, 0); pe.playOnAwake = true;

        var flame = scene.CreateObject("flame", new Vector3(-0.5f, 0.45f, -2.3f));
        flame.Transform.LookAt(flame.Transform.Position + new Vector3(0, 0, -1));
        var fe = flame.AddComponent<ParticleEmitter>();
        fe.additive = true; fe.rateOverTime = 80; fe.startSpeed = 3f; fe.startLifetime = 0.25f; fe.spread = 0.12f;
        fe.startSize = 0.35f; fe.endSize = 0.1f; fe.startColor = new Color(0.3f, 0.5f, 1f, 0.9f); fe.endColor = new Color(1f, 0.3f, 0.05f, 0f);
        fe.playOnAwake = true;

        var marker = scene.CreateObject("marker", new Vector3(4, 0.01f, 0));
        var trail = marker.AddComponent<TrailRenderer>();
        // DemoDriver completes a circle in 2π / 1.2, about 5.2 s, so a 4 s trail covers roughly
        // three quarters of it.
        trail.emitting = true; trail.width = 0.3f; trail.time = 4f;
        var driver = marker.AddComponent<DemoDriver>();
        driver.spinner = spinner.Transform;

        BuildCanvas(scene);
    }

    private static void BuildCanvas(Scene scene)
    {
        var engine = scene.Engine!;
        var canvasObj = scene.CreateObject("canvas");
        canvasObj.AddComponent<Canvas>();

        var title = Child(canvasObj, "title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 110));
        var tl = title.AddComponent<TextLabel>();
        tl.text = "REDLINE"; tl.FontSize = 96; tl.Bold = true; tl.color = new Color(1, 0.85f, 0.2f);

        // Anchor and pivot are both the top-left corner, so the offset moves that corner 40 right
        // and 40 down. On a 1920×1080 canvas the card covers x 40 to 460 and y 790 to 1040.
        var card = Child(canvasObj, "card", new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 250), new Vector2(0, 1));
        card.AddComponent<Panel>().CornerRadius = 18;
        var info = Child(card, "counts", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(380, 60));
        var infoLabel = info.AddComponent<TextLabel>();
        infoLabel.FontSize = 36; infoLabel.Alignment = TextAlign.Left;
        // Reads the counts back from the preferences, so it must run after each write; the label
        // does not follow the store by itself.
        void ShowCounts() => infoLabel.text = $"Clicks {engine.Prefs.GetInt(ClicksKey)}   Keys {engine.Prefs.GetInt(KeysKey)}";
        // Shows counts already in the store before the first click or key press.
        ShowCounts();

        var slider = Child(card, "slider", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(360, 18));
        var sl = slider.AddComponent<Slider>(); sl.value = 0.6f;
        var toggle = Child(card, "toggle", new Vector2(0, 0.5f), new Vector2(20, -90), new Vector2(90, 44), new Vector2(0, 0.5f));
        toggle.AddComponent<Toggle>().isOn = true;
        var fps = Child(card, "fps", new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 50), new Vector2(1, 0.5f));
        var fpsLabel = fps.AddComponent<TextLabel>(); fpsLabel.Alignment = TextAlign.Right; fpsLabel.FontSize = 32;
        fps.AddComponent<FpsDisplay>();

        var click = MakeButton(canvasObj, "clickButton", ClickButtonCenter, "CLICK ME");
        click.onClick.AddListener(() => { engine.Prefs.SetInt(ClicksKey, engine.Prefs.GetInt(ClicksKey) + 1); ShowCounts(); });
        var key = MakeButton(canvasObj, "keyButton", ClickButtonCenter + new Vector2(-420, 0), "SPACE");
        key.Bind(Key.Space);
        key.onPress.AddListener(() => { engine.Prefs.SetInt(KeysKey, engine.Prefs.GetInt(KeysKey) + 1); ShowCounts(); });
        // Not interactable and given no listener: it is here for its locked look.
        var off = MakeButton(canvasObj, "disabledButton", ClickButtonCenter + new Vector2(420, 0), "LOCKED");
        off.interactable = false;
        // Anchored to the top-right corner, so the offsets are negative: on a 1920×1080 canvas the
        // centre lands at (1760, 1010).
        var quit = MakeButton(canvasObj, "quitButton", new Vector2(-160, -70), "QUIT", Vector2.One);
        quit.Bind(Key.Escape);
        quit.onClick.AddListener(engine.Quit);
    }

    /// <summary>
    /// The centre is an offset from the anchor. Without an anchor that is the bottom-left corner,
    /// which makes it plain canvas units, as ClickButtonCenter needs. Callers attach their own
    /// listeners to the returned button.
    /// </summary>
    private static Button MakeButton(SceneObject canvas, string name, Vector2 center, string caption, Vector2? anchor = null)
    {
        var o = Child(canvas, name, anchor ?? Vector2.Zero, center, new Vector2(320, 100));
        var b = o.AddComponent<Button>();
        var label = Child(o, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90));
        var t = label.AddComponent<TextLabel>();
        t.text = caption; t.FontSize = 44; t.Bold = true;
        return b;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Set(anchor, pos, size, pivot);
        return o;
    }

    /// <summary>
    /// The size is applied as scale, so it equals the real dimensions only for a mesh one unit
    /// wide, such as Box.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, PMesh mesh, Vector3 pos, Vector3 size, PMaterial mat)
    {
        var o = scene.CreateObject(name, pos);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = mat;
        return o;
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static PMesh Box() => Redline.Content.Cars.PlaceholderMeshes.Box(Vector3.One, Vector3.Zero, "box");
}

/// <summary>Drives the demo's trail marker round a circle and turns a box.</summary>
public sealed class DemoDriver : Behaviour
{
    /// <summary>
    /// Set by DemoScene.Build; while null, the marker still circles and the spin is skipped.
    /// </summary>
    public Transform? spinner;
    private float _angle;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _angle += dt * 1.2f;
        // A circle of radius 4 about (0, 3) in x and z: angle 0 gives (4, 3). This replaces the
        // position the marker was created with.
        Transform.Position = new Vector3(MathF.Cos(_angle) * 4, 0.01f, 3 + MathF.Sin(_angle) * 4);
        // Faces along the circle's tangent, the derivative of the position: at angle 0 that is +Z,
        // the way the marker is moving.
        Transform.LookAt(Transform.Position + new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle)));
        spinner?.RotateAroundUp(40 * dt);
    }
}
