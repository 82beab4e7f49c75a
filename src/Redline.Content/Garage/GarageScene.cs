/*
 * Builds the whole garage scene in code: the showroom and its camera, the turntable, the sounds,
 * and the home, car, shop, map and loading screens. GarageScene.Build runs once per scene and
 * calls one private builder per part; the screen builders create a canvas, connect its buttons to
 * handlers, and store objects and labels in the fields of shared components such as awakeManager,
 * MapManager and Loadingscreen. Order matters, because later steps read what earlier ones stored:
 * the options screen needs the home canvas, and LevelManager needs the race buttons that the map
 * screen returns. After Build the scene is driven by those components and by button clicks.
 * GarageNames holds the object names, which the builders also use for some lookups of their own.
 */
using System.Collections.Immutable;
using System.Numerics;
using Redline.Content.Sounds;
using Redline.Game.data;
using Redline.Game.flow;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>Names of the garage's objects that tests, tools and other scenes look up.</summary>
public static class GarageNames
{
    public const string Manager = "garage";
    public const string Camera = "Main Camera";
    public const string StartMark = "startCameraPosition";
    public const string FinalMark = "finalCameraPosition";
    public const string Turntable = "turntable";
    public const string LevelManager = "levelManager";
    public const string Loader = "loader";
    public const string Audio = "audioManager";

    /// <summary>
    /// The value is the object's name in the scene, spelling included; a lookup by literal string
    /// stops matching if it is changed here.
    /// </summary>
    public const string HomeCanvas = "DeafaultCanvas";
    public const string VehicleCanvas = "vehicleSelectCanvas";
    public const string UpgradesCanvas = "upgradesCanvas";
    public const string MapCanvas = "mapSelectorCanvas";
    public const string LoadingCanvas = "loadingCanvas";
    public const string LoadingPanel = "loadingPanel";
    public const string LoadingSlider = "loadingSlider";
    public const string LoadingMessage = "loadingMessage";

    public const string HomeCurrency = "homeCurrency";
    public const string VehicleCurrency = "vehicleCurrency";
    public const string UpgradesCurrency = "upgradesCurrency";
    public const string CarInfo = "carInfo";
    public const string CarTitle = "carTitle";
    public const string CarCounter = "carCounter";
    public const string ShopHint = "shopHint";
    public const string MapName = "mapName";
    public const string MapLanes = "mapLanes";
    public const string MapWeather = "mapWeather";
    public const string MapLength = "mapLength";

    // Buttons, by screen.
    public const string HomeStart = "homeStartButton";
    public const string HomeQuit = "homeQuitButton";
    public const string Previous = "leftButton";
    public const string Next = "rightButton";
    public const string Buy = "buyButton";
    public const string BuyNotice = "buyNotice";
    public const string Start = "startButton";
    public const string Upgrades = "upgradesButton";
    public const string VehicleBack = "vehicleSelectBackButton";
    /// <summary>
    /// This button steps back inside the shop through CarUpgrades.backButton, while ShopExit leaves
    /// the shop through awakeManager.DeafaultCanvasStartButton.
    /// </summary>
    public const string ShopBack = "upgradesBackButton";
    public const string ShopExit = "upgradesExitButton";
    public const string KindRow = "kindRow";
    public const string LevelRow = "levelRow";
    /// <summary>The six kind buttons, named by their kind word; level button i of a kind is named kind word + "Level" + i.</summary>
    public static readonly ImmutableArray<string> KindButtons = ImmutableArray.Create(Keys.engineUpgrade, Keys.handlingUpgrade, Keys.nitrusUpgrade, Keys.wheelUpgrade, Keys.spoilerUpgrade, Keys.colorUpgrade);
    public static string LevelButton(string kindWord, int level) => kindWord + "Level" + level;
    public const string MapBack = "mapBackButton";
    /// <summary>
    /// BuildMapSelect finds the buttons again by this name, with a null-forgiving FindChild, so the
    /// number must run 1 to 8 and the name must stay the one the button was created with. Map 3
    /// gives "map3Button".
    /// </summary>
    public static string MapButton(int map) => "map" + map + "Button";
    /// <summary>
    /// The number is the track's build index, not its place in a list, so the extra tracks give
    /// "mapPanel9" and "mapPanel10". RaceButton is numbered the same way.
    /// </summary>
    public static string MapPanel(int map) => "mapPanel" + map;
    public static string RaceButton(int map) => "raceButton" + map;
    public const string Drag = "dragModeButton";
    public const string TimeTrial = "timeTrialModeButton";
    public const string Duo = "duoModeButton";
    /// <summary>
    /// The two extra tracks' buttons have names of their own rather than MapButton(9) and
    /// MapButton(10), so loops over MapButton stop at 8 and these two are added by hand.
    /// </summary>
    public const string VelnoMap = "velnoMapButton";
    public const string ComunityMap = "comunityMapButton";
    public const string LoadingClose = "loadingCloseButton";
}

/// <summary>
/// The garage scene "awakeScene": a dark showroom with the selected car on a turntable at the origin,
/// the home screen, car selection, upgrade shop and map selection, and the loading panel.
/// </summary>
public static class GarageScene
{
    /// <summary>Where the camera looks: a little under the car, so the car stands above the screens' bottom cards.</summary>
    public static readonly Vector3 CameraAim = new(0, 0.3f, 0);
    /// <summary>
    /// The position of the final camera mark, about 7.8 units from CameraAim and looking down at
    /// about 15 degrees. The camera's rotation and the start mark are both worked out from it, so
    /// moving it moves the start mark too.
    /// </summary>
    public static readonly Vector3 FinalCameraPosition = new(-4.4f, 2.3f, 6.1f);
    public const float CameraGlideRate = 3f;

    public const string UpgradeFigureLineName = "upgradeFigure";

    /// <summary>
    /// Index k stands for the same kind here, in KindBlurbs, in GarageNames.KindButtons and in the
    /// kinds and prices arrays of BuildShop. For example 3 is WHEELS, RIMS, Keys.wheelUpgrade and
    /// shop.wheelPrice. Reordering one of them alone puts a caption on another kind's button.
    /// </summary>
    private static readonly ImmutableArray<string> KindCaptions = ImmutableArray.Create("ENGINE", "HANDLING", "NITROUS", "WHEELS", "SPOILER", "PAINT");
    private static readonly ImmutableArray<string> KindBlurbs = ImmutableArray.Create("POWER", "GRIP", "BOOST", "RIMS", "AERO", "COLOUR");

    /// <summary>
    /// Builds the garage around a roster of car templates (index = the stored "pointer"); with desktop
    /// settings the home screen also offers the options screen.
    /// </summary>
    public static void Build(Scene scene, SceneObject[] roster, IDesktopSettings? settings = null)
    {
        // The scene must already belong to an engine, or the next line fails on null. The control
        // map is set on the engine's input, and the same engine later serves the QUIT button.
        var engine = scene.Engine!;
        engine.Input.Controls = DefaultControls.Map;
        BuildShowroom(scene);

        // The camera keeps one rotation; its two marks lie so that the car stays framed at both.
        var cam = scene.CreateObject(GarageNames.Camera);
        cam.Tag = Redline.Platform.Effects.Camera.MainCameraTag;
        var camera = cam.AddComponent<Redline.Platform.Effects.Camera>();
        camera.fieldOfView = 50;
        camera.background = new Color(0.03f, 0.03f, 0.05f);
        cam.AddComponent<AudioListener>();
        // The camera is put at the final mark first only so that LookAt and the two direction
        // vectors are taken from there. Setting the position to startPos afterwards leaves the
        // rotation as it is.
        cam.Transform.Position = FinalCameraPosition;
        cam.Transform.LookAt(CameraAim);
        var forward = cam.Transform.Forward;
        var right = cam.Transform.Right;
        // Steps 3.4 units back along the view, 2.7 to the left and 0.25 up. As the view tilts
        // down, the step back also lifts the camera, from y 2.3 to about 3.17 before the extra
        // 0.25 is added.
        var startPos = FinalCameraPosition - forward * 3.4f - right * 2.7f + new Vector3(0, 0.25f, 0);
        var finalMark = scene.CreateObject(GarageNames.FinalMark, FinalCameraPosition);
        var startMark = scene.CreateObject(GarageNames.StartMark, startPos);
        cam.Transform.Position = startPos;

        var turntable = BuildTurntable(scene);

        var audio = BuildAudio(scene);

        // Without desktop settings the carrier's difficulty is Normal.
        var carrier = scene.CreateObject(Names.mapSelector);
        // The saved difficulty; on a later visit this carrier gives way to the kept one, which has it already.
        carrier.AddComponent<DataHandler>().difficulty = settings?.Difficulty ?? Difficulty.Normal;

        var garage = scene.CreateObject(GarageNames.Manager);
        // The manager, the car card, the shop and its figure line share this one list, so an index
        // means the same car to them. As the saved pointer is an index into it, reordering the
        // roster makes an existing save select another car.
        var list = garage.AddComponent<vehicleList>();
        list.vehicles = roster;
        var manager = garage.AddComponent<awakeManager>();
        manager.lerpTime = CameraGlideRate;
        manager.CameraObject = cam;
        manager.startCameraPosition = startMark;
        manager.finalCameraPosition = finalMark;
        manager.toRotate = turntable;
        manager.rotateSpeed = 12;
        manager.listOfVehicles = list;

        // Created before the map screen because its race buttons capture it. Its panel, slider and
        // message are still unset at that point; BuildLoading fills them before Build returns, and
        // so before a click can call LoadLevel.
        var loader = scene.CreateObject(GarageNames.Loader).AddComponent<Loadingscreen>();

        BuildHome(scene, engine, manager, audio);
        // Must come after BuildHome, which sets manager.DeafaultCanvas; before that the field has
        // no canvas for the options screen to attach to. Null settings skip the screen.
        if (settings != null) OptionsScreen.Build(scene, manager.DeafaultCanvas!, settings, audio);
        BuildVehicleSelect(scene, manager, list, audio);
        BuildShop(scene, manager, list, audio);
        var raceButtons = BuildMapSelect(scene, manager, loader, audio, settings);
        BuildLoading(scene, loader);

        var levels = scene.CreateObject(GarageNames.LevelManager).AddComponent<LevelManager>();
        // Index = map number - 1, for the eight numbered maps. The extra tracks' race buttons are
        // left out, so LevelManager has no reference through which to lock them.
        levels.buttons = raceButtons;
        StarterAccess.AddTo(scene, levels);
        StorageNotice.AddTo(scene);
    }

    // ---- the room -----------------------------------------------------------------------------

    private static void BuildShowroom(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = new Color(0.01f, 0.01f, 0.02f);
        env.SkyHorizon = new Color(0.05f, 0.05f, 0.08f);
        env.FogColor = new Color(0.03f, 0.03f, 0.05f);
        // Fog begins behind the car from both camera marks: the final mark is about 7.8 units from
        // CameraAim and the start mark about 11.6, both under 14. The back wall is almost 19 units
        // or more away, so it takes some haze.
        env.FogStart = 14;
        env.FogEnd = 48;
        env.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        env.SunColor = new Color(1f, 0.95f, 0.9f);
        env.Ambient = new Color(0.34f, 0.35f, 0.42f);
        env.Weather = "clear";

        var room = scene.CreateObject("showroom");
        var floor = new Material("showroom floor", new Color(0.1f, 0.1f, 0.12f)) { Glossiness = 0.75f };
        var wall = new Material("showroom wall", new Color(0.13f, 0.13f, 0.16f)) { Glossiness = 0.1f };
        var panel = new Material("showroom panel", new Color(0.2f, 0.2f, 0.24f)) { Glossiness = 0.3f };
        var red = Glow("showroom red light", new Color(1f, 0.12f, 0.08f));
        var white = Glow("showroom white light", new Color(1f, 0.97f, 0.92f));

        Solid(room, "floor", new Vector3(0, -0.2f, 0), new Vector3(70, 0.2f, 70), floor);
        // The floor's top is at y = -0.1 (centre -0.2, height 0.2). This disc spans -0.1 to
        // -0.098, just high enough not to flicker against the floor in the same plane.
        Solid(room, "floor spot", new Vector3(0, -0.099f, 0), new Vector3(13, 0.002f, 13), new Material("showroom spot", new Color(0.16f, 0.16f, 0.19f)) { Glossiness = 0.8f }, ShowroomMeshes.Cylinder);
        Solid(room, "back wall", new Vector3(0, 4, -13), new Vector3(40, 8.4f, 0.4f), wall);
        Solid(room, "left wall", new Vector3(-15, 4, 0), new Vector3(0.4f, 8.4f, 40), wall);
        Solid(room, "right wall", new Vector3(15, 4, 0), new Vector3(0.4f, 8.4f, 40), wall);
        // Wall panels with red light strips between them.
        for (int i = -3; i <= 3; i++)
        {
            // Panels are 3.6 wide at steps of 4.2, which leaves gaps of 0.6. Their backs touch the
            // wall's face at z = -12.8.
            Solid(room, "back panel " + i, new Vector3(i * 4.2f, 3.2f, -12.7f), new Vector3(3.6f, 4.6f, 0.2f), panel);
            // Half a step (2.1) to the right of its panel puts the strip in the middle of the gap:
            // panel 0 ends at x = 1.8, the next begins at 2.4, and the strip stands at 2.1. It
            // reaches 0.05 further into the room than the panels.
            Solid(room, "back strip " + i, new Vector3(i * 4.2f + 2.1f, 3.2f, -12.6f), new Vector3(0.12f, 4.6f, 0.1f), red);
        }
        for (int i = -2; i <= 2; i++)
        {
            // The side panels are 4.2 long at steps of 5, so gaps of 0.8 remain. The five run from
            // z = -12.1 to 12.1, and their backs meet the wall's inner face at x = 14.8 on either
            // side.
            Solid(room, "left panel " + i, new Vector3(-14.7f, 3.2f, i * 5f), new Vector3(0.2f, 4.6f, 4.2f), panel);
            Solid(room, "right panel " + i, new Vector3(14.7f, 3.2f, i * 5f), new Vector3(0.2f, 4.6f, 4.2f), panel);
        }
        // A red line round the foot of the walls and white bars overhead.
        Solid(room, "back skirting", new Vector3(0, 0.25f, -12.75f), new Vector3(30, 0.08f, 0.08f), red);
        // The skirting sits at y = 0.25, clear of the panels, whose lower edge is at 0.9 (3.2 -
        // 2.3).
        Solid(room, "left skirting", new Vector3(-14.75f, 0.25f, 0), new Vector3(0.08f, 0.08f, 30), red);
        Solid(room, "right skirting", new Vector3(14.75f, 0.25f, 0), new Vector3(0.08f, 0.08f, 30), red);
        for (int i = -2; i <= 2; i++)
            Solid(room, "ceiling light " + i, new Vector3(i * 3.2f, 7.2f, -2), new Vector3(0.35f, 0.08f, 12), white);
    }

    /// <summary>
    /// Returns the object that the manager gets as toRotate. Plate, rim and stripes are its
    /// children, so they turn with it.
    /// </summary>
    private static SceneObject BuildTurntable(Scene scene)
    {
        var turntable = scene.CreateObject(GarageNames.Turntable, Vector3.Zero);
        turntable.AddComponent<TurntableHold>();
        var plate = new Material("turntable plate", new Color(0.2f, 0.21f, 0.24f)) { Glossiness = 0.6f };
        var rim = Glow("turntable rim", new Color(1f, 0.14f, 0.08f));
        var stripe = new Material("turntable stripe", new Color(0.32f, 0.33f, 0.37f)) { Glossiness = 0.5f };
        // The plate's top is at y = 0, where the car's wheels stand.
        Solid(turntable, "rim", new Vector3(0, -0.1f, 0), new Vector3(7.0f, 0.1f, 7.0f), rim, ShowroomMeshes.Cylinder);
        // The plate spans y = -0.18 to 0 and the rim -0.15 to -0.05. With diameters of 6.6 and
        // 7.0, a glowing ring 0.2 wide shows round the plate, 0.05 below its top.
        Solid(turntable, "plate", new Vector3(0, -0.09f, 0), new Vector3(6.6f, 0.18f, 6.6f), plate, ShowroomMeshes.Cylinder);
        for (int i = 0; i < 4; i++)
        {
            // A stripe runs across the whole plate through the centre, so four of them at 0, 45,
            // 90 and 135 degrees make eight spokes. They span y = 0 to 0.004, just above the
            // plate, and at 6.4 long stay inside its 6.6.
            var s = Solid(turntable, "stripe " + i, new Vector3(0, 0.002f, 0), new Vector3(0.12f, 0.004f, 6.4f), stripe);
            s.Transform.LocalRotation = MathUtil.FromEuler(0, i * 45f, 0);
        }
        return turntable;
    }

    /// <summary>
    /// Makes a material that looks lit by itself: the emission takes the full colour and the base
    /// 60 per cent of it. The red strip (1, 0.12, 0.08) gets the base (0.6, 0.072, 0.048).
    /// </summary>
    private static Material Glow(string name, Color color)
    {
        var m = new Material(name, color * 0.6f);
        m.SetColor("_EmissionColor", color);
        return m;
    }

    /// <summary>
    /// Adds a box, or the given mesh, as a child of parent. The size goes straight into the local
    /// scale, so it equals the true extent only while the mesh is one unit across and the parent is
    /// unscaled. pos is the centre, not the foot: a part of height h that should stand on y needs y
    /// + h / 2.
    /// </summary>
    private static SceneObject Solid(SceneObject parent, string name, Vector3 pos, Vector3 size, Material material, Mesh? mesh = null)
    {
        var o = parent.CreateChild(name, pos);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? ShowroomMeshes.Box;
        r.material = material;
        // Room and turntable parts cast no shadows, since they are all made here.
        r.castShadows = false;
        return o;
    }

    /// <summary>
    /// Gives each of the four effects a child source with its own clip and volume, so playing one
    /// does not mean swapping the clip of another. The screen builders attach the returned
    /// manager's methods to their buttons, so it must exist before them.
    /// </summary>
    private static AudioManager BuildAudio(Scene scene)
    {
        var o = scene.CreateObject(GarageNames.Audio);
        var audio = o.AddComponent<AudioManager>();
        audio.clickAudio = Source(o, "clickAudio", GameSounds.Click, 0.8f);
        audio.swipeAudio = Source(o, "swipeAudio", GameSounds.Swipe, 0.7f);
        audio.buyAudio = Source(o, "buyAudio", GameSounds.Buy, 0.9f);
        audio.garageAudio = Source(o, "garageAudio", GameSounds.Garage, 0.8f);
        return audio;
    }

    private static AudioSource Source(SceneObject parent, string name, AudioClip clip, float volume)
    {
        var s = parent.CreateChild(name).AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        // Zero means no placement in space, so a button sounds equally loud wherever the camera is
        // on its glide.
        s.spatialBlend = 0;
        return s;
    }

    // ---- screens ------------------------------------------------------------------------------

    private static void BuildHome(Scene scene, Engine engine, awakeManager manager, AudioManager audio)
    {
        var canvas = Canvas(scene, GarageNames.HomeCanvas);
        // Besides the manager, OptionsScreen.Build depends on this field being set here.
        manager.DeafaultCanvas = canvas;

        // Offsets count from the named anchor with y upwards: from TopLeft, -56 is 56 units down,
        // while from BottomLeft a positive y goes up.
        var title = Box(canvas, "title", TopLeft, new Vector2(80, -56), new Vector2(900, 240));
        Label(title, "logo", TopLeft, Vector2.Zero, new Vector2(900, 150), "REDLINE", 150, Text, bold: true, align: TextAlign.Left);
        Box(title, "logo bar", TopLeft, new Vector2(6, -160), new Vector2(360, 10)).AddComponent<Panel>().Color = Accent;
        Label(title, "tagline", TopLeft, new Vector2(4, -180), new Vector2(900, 50), "STREET RACING GARAGE", 40, Muted, bold: true, align: TextAlign.Left);

        // Home, car selection and shop have a money chip each, and the manager holds them in three
        // fields: DeafaultCanvasCurrency, currency and upgradesCurrency. A new screen with a chip
        // needs a field of its own there.
        manager.DeafaultCanvasCurrency = CurrencyChip(canvas, GarageNames.HomeCurrency);

        var play = Button(canvas, GarageNames.HomeStart, BottomLeft, new Vector2(84, 250), new Vector2(520, 140), "PLAY", Accent, 72, ButtonLook.Garage, outline: new Color(1, 0.6f, 0.5f, 0.5f));
        // PLAY, the shop's exit button and the map screen's BACK all call this one method, so a
        // change to it affects three screens.
        play.onClick.AddListener(manager.DeafaultCanvasStartButton);
        play.onClick.AddListener(audio.garageFx);
        Label(canvas, "playHint", BottomLeft, new Vector2(88, 196), new Vector2(800, 44), "CHOOSE A CAR, TUNE IT, HIT THE TRACK", 30, Muted, bold: true, align: TextAlign.Left);

        var quit = Button(canvas, GarageNames.HomeQuit, BottomLeft, new Vector2(84, 70), new Vector2(220, 84), "QUIT", Secondary, 38, ButtonLook.Garage);
        quit.onClick.AddListener(audio.clickFx);
        quit.onClick.AddListener(engine.Quit);
    }

    /// <summary>
    /// Builds car selection: the arrows, the car's card, and the UPGRADES, BUY and RACE buttons.
    /// The canvas is left active, unlike those of the shop and the map screen, which their builders
    /// switch off.
    /// </summary>
    private static void BuildVehicleSelect(Scene scene, awakeManager manager, vehicleList list, AudioManager audio)
    {
        var canvas = Canvas(scene, GarageNames.VehicleCanvas);
        manager.vehicleSelectCanvas = canvas;

        var back = Button(canvas, GarageNames.VehicleBack, TopLeft, new Vector2(40, -36), new Vector2(230, 92), "BACK", Secondary, 40, ButtonLook.Garage);
        // Escape is also bound to both BACK buttons of the shop and to the map screen's. Two such
        // buttons active at once would both claim the key.
        back.Bind(Redline.Platform.Input.Key.Escape);
        // This handler serves BACK, in spite of the StartButton in its name.
        back.onClick.AddListener(manager.vehicleSelectCanvasStartButton);
        back.onClick.AddListener(audio.clickFx);
        Label(canvas, "heading", Top, new Vector2(0, -50), new Vector2(900, 70), "CHOOSE YOUR CAR", 60, Text, bold: true);
        manager.currency = CurrencyChip(canvas, GarageNames.VehicleCurrency);

        var previous = Button(canvas, GarageNames.Previous, Left, new Vector2(60, 80), new Vector2(130, 180), "<", Secondary, 110, ButtonLook.Garage);
        // Left and Right change the car here, as the arrows on screen do.
        previous.Bind(Redline.Platform.Input.Key.Left);
        previous.onClick.AddListener(manager.leftButton);
        previous.onClick.AddListener(audio.swipeFx);
        var next = Button(canvas, GarageNames.Next, Right, new Vector2(-60, 80), new Vector2(130, 180), ">", Secondary, 110, ButtonLook.Garage);
        next.Bind(Redline.Platform.Input.Key.Right);
        next.onClick.AddListener(manager.rightButton);
        next.onClick.AddListener(audio.swipeFx);

        // The card under the car: its place in the roster, its name, and "Owned" or its price.
        var card = CardBox(canvas, "carCard", Bottom, new Vector2(0, 44), new Vector2(860, 250));
        var counter = Label(card, GarageNames.CarCounter, Top, new Vector2(0, -18), new Vector2(400, 44), "", 38, Muted, bold: true);
        var title = Label(card, GarageNames.CarTitle, Top, new Vector2(0, -54), new Vector2(820, 96), "", 88, Text, bold: true);
        manager.carInfo = Label(card, GarageNames.CarInfo, Bottom, new Vector2(0, 22), new Vector2(820, 70), "", 54, Money, bold: true);
        // The component gets the same label that the manager holds as carInfo, so both refer to
        // one text. Green marks an owned car and Money a price.
        var titles = card.AddComponent<SelectedCarTitle>();
        titles.roster = list;
        titles.title = title;
        titles.counter = counter;
        titles.info = manager.carInfo;
        titles.ownedColor = new Color(0.45f, 0.9f, 0.55f);
        titles.priceColor = Money;

        var upgrades = Button(canvas, GarageNames.Upgrades, BottomLeft, new Vector2(60, 60), new Vector2(380, 124), "UPGRADES", Secondary, 50, ButtonLook.Garage);
        upgrades.onClick.AddListener(manager.upgradesCanvasButton);
        upgrades.onClick.AddListener(audio.clickFx);

        // BUY and RACE have the same corner, offset and size, so they cover each other if both are
        // active. The manager holds both objects, as buyButton and startButton.
        var buy = Button(canvas, GarageNames.Buy, BottomRight, new Vector2(-60, 60), new Vector2(380, 124), "BUY", UiTheme.Buy, 60, ButtonLook.Garage, outline: new Color(0.6f, 1f, 0.7f, 0.5f));
        var purchase = buy.SceneObject.AddComponent<CarPurchase>();
        purchase.manager = manager;
        buy.onClick.AddListener(purchase.Buy);
        buy.onClick.AddListener(audio.buyFx);
        manager.buyButton = buy.SceneObject;
        var notice = CardBox(canvas, GarageNames.BuyNotice, BottomRight, new Vector2(-60, 200), new Vector2(380, 70));
        Label(notice, "text", Centre, Vector2.Zero, new Vector2(370, 60), BuyRefusal.Text, 40, Money, bold: true);
        notice.SetActive(false);
        // BUY calls the refusal check as well as the purchase. Both arrows hide the notice, so
        // that a refusal for one car does not stay on screen beside the next.
        var refusal = canvas.AddComponent<BuyRefusal>();
        refusal.buyButton = buy.SceneObject;
        refusal.notice = notice;
        buy.onClick.AddListener(refusal.Pressed);
        previous.onClick.AddListener(refusal.Hide);
        next.onClick.AddListener(refusal.Hide);

        var start = Button(canvas, GarageNames.Start, BottomRight, new Vector2(-60, 60), new Vector2(380, 124), "RACE", Accent, 60, ButtonLook.Garage, outline: new Color(1, 0.6f, 0.5f, 0.5f));
        start.onClick.AddListener(manager.startGameButton);
        start.onClick.AddListener(audio.clickFx);
        manager.startButton = start.SceneObject;
    }

    /// <summary>
    /// Builds the shop as one strip with two rows in the same place: the six kinds, made here, and
    /// the level row, which is left empty and handed to CarUpgrades as chilldObject. CarUpgrades
    /// receives the buttons and price labels through named fields, ShopRowControls the same buttons
    /// as an array.
    /// </summary>
    private static void BuildShop(Scene scene, awakeManager manager, vehicleList list, AudioManager audio)
    {
        var canvas = Canvas(scene, GarageNames.UpgradesCanvas);
        canvas.SetActive(false);
        manager.upgradesCanvas = canvas;
        var shop = canvas.AddComponent<CarUpgrades>();
        shop.list = list;

        Label(canvas, "heading", Top, new Vector2(0, -50), new Vector2(900, 70), "UPGRADES", 60, Text, bold: true);
        manager.upgradesCurrency = CurrencyChip(canvas, GarageNames.UpgradesCurrency);

        var exit = Button(canvas, GarageNames.ShopExit, TopLeft, new Vector2(40, -36), new Vector2(230, 92), "BACK", Secondary, 40, ButtonLook.Garage);
        exit.Bind(Redline.Platform.Input.Key.Escape);
        exit.onClick.AddListener(manager.DeafaultCanvasStartButton);
        exit.onClick.AddListener(audio.clickFx);
        shop.exitPanelButton = exit.SceneObject;
        // It shares caption, place and key with the exit button, so the two must not be active
        // together. This one starts off, which leaves the exit as the button in use when the shop
        // is first shown.
        var back = Button(canvas, GarageNames.ShopBack, TopLeft, new Vector2(40, -36), new Vector2(230, 92), "BACK", Secondary, 40, ButtonLook.Garage);
        back.Bind(Redline.Platform.Input.Key.Escape);
        back.onClick.AddListener(shop.backButton);
        back.onClick.AddListener(audio.clickFx);
        back.SceneObject.SetActive(false);

        var strip = CardBox(canvas, "shopStrip", Bottom, new Vector2(0, 40), new Vector2(1360, 330));
        var hint = Label(strip, GarageNames.ShopHint, Top, new Vector2(0, -14), new Vector2(1300, 44), ShopRowControls.KindHint, 32, Muted, bold: true);
        // Both rows are points without size at the strip's centre, 22 units low to leave room for
        // the hint above. Their buttons are placed by offset from that point, so the rows overlap
        // if both are filled and shown.
        var kindRow = Box(strip, GarageNames.KindRow, Centre, new Vector2(0, -22), new Vector2(0, 0));
        var levelRow = Box(strip, GarageNames.LevelRow, Centre, new Vector2(0, -22), new Vector2(0, 0));
        shop.chilldObject = levelRow;

        var kinds = new SceneObject[6];
        var prices = new TextLabel[6];
        for (int k = 0; k < 6; k++)
        {
            // The centres run from -520 (k = 0) to 530 (k = 5). At 196 wide and a step of 210, 14
            // units stay between buttons, and the row fits the strip's 1360.
            var b = Button(kindRow, GarageNames.KindButtons[k], Centre, new Vector2(-520 + 210 * k, 0), new Vector2(196, 236), "", Secondary, 34, ButtonLook.Garage);
            var o = b.SceneObject;
            // The Button helper names its text child "caption", and the null-forgiving lookups
            // here fail if that name changes. The caption moves to the top edge to make room for
            // the bar, the blurb and the price.
            var caption = o.FindChild("caption")!.GetComponent<RectTransform>()!;
            caption.Set(Top, new Vector2(0, -22), new Vector2(186, 44), Top);
            o.FindChild("caption")!.GetComponent<TextLabel>()!.text = KindCaptions[k];
            Box(o, "bar", Top, new Vector2(0, -80), new Vector2(120, 6)).AddComponent<Panel>().Color = Accent;
            Label(o, "level", Centre, new Vector2(0, -8), new Vector2(186, 44), KindBlurbs[k], 30, Muted, bold: true);
            prices[k] = Label(o, "price", Bottom, new Vector2(0, 22), new Vector2(186, 56), "", 40, Money, bold: true);
            // Nothing in this builder switches the kind buttons on again; that is left to the
            // components that receive them.
            o.SetActive(false);
            kinds[k] = o;
        }
        // kinds: engine, handling, nitrous, wheel, spoiler, colour
        shop.engineUpgrade = kinds[0]; shop.enginePrice = prices[0];
        shop.handlingUpgrade = kinds[1]; shop.handlingPrice = prices[1];
        shop.nitrusUpgrade = kinds[2]; shop.nitrusPrice = prices[2];
        shop.wheelUpgrade = kinds[3]; shop.wheelPrice = prices[3];
        shop.spoilerUpgrade = kinds[4]; shop.spoilerPrice = prices[4];
        shop.colorUpgrade = kinds[5]; shop.colorPrice = prices[5];
        Bind(kinds[0], shop.engineUpgradeButton, audio);
        Bind(kinds[1], shop.handlingUpgradeButton, audio);
        Bind(kinds[2], shop.nitrusUpgradeButton, audio);
        Bind(kinds[3], shop.wheelUpgradeButton, audio);
        Bind(kinds[4], shop.spoilerUpgradeButton, audio);
        Bind(kinds[5], shop.colorUpgradeButton, audio);

        // What the next level of the open kind does, just above the strip.
        var figure = canvas.AddComponent<UpgradeFigureLine>();
        figure.shop = shop;
        figure.list = list;
        // The strip ends 370 units up (40 + 330), so the line at 380 clears it by ten.
        figure.label = Label(canvas, UpgradeFigureLineName, Bottom, new Vector2(0, 380), new Vector2(1300, 50), "", 36, Money, bold: true);

        // This component and CarUpgrades refer to the same kind buttons and exit button. Before
        // changing when one of them shows or hides a button, check what the other does with it.
        var controls = canvas.AddComponent<ShopRowControls>();
        controls.shop = shop;
        controls.exitButton = exit.SceneObject;
        controls.backButton = back.SceneObject;
        controls.hint = hint;
        controls.kinds = kinds;
        controls.selectedEdge = Accent;
        controls.ownedText = new Color(0.45f, 0.9f, 0.55f);
        controls.priceText = Money;
    }

    /// <summary>
    /// Adds a shop handler and the click sound to a kind button. The object must carry a Button
    /// component, which holds for the kinds because each was made by the Button helper.
    /// </summary>
    private static void Bind(SceneObject button, Action handler, AudioManager audio)
    {
        var b = button.GetComponent<Button>()!;
        b.onClick.AddListener(handler);
        b.onClick.AddListener(audio.clickFx);
    }

    /// <summary>
    /// Builds the map screen and returns the eight numbered maps' race buttons. The arrays panels,
    /// marker.looks and buttons share one order: 0 to 7 are maps 1 to 8, then 8 and 9 are the extra
    /// tracks in the order of ExtraTrackPreview.Tracks. A further extra track therefore needs its
    /// row in that table, a button here, an entry in marker.looks, and a longer buttons array with
    /// its entry.
    /// </summary>
    private static Button[] BuildMapSelect(Scene scene, awakeManager manager, Loadingscreen loader, AudioManager audio, IDesktopSettings? settings)
    {
        var canvas = Canvas(scene, GarageNames.MapCanvas);
        canvas.SetActive(false);
        manager.mapSelectorCanvas = canvas;
        var maps = canvas.AddComponent<MapManager>();
        Panel(Fill(canvas, "dim"), Overlay, 0);

        var back = Button(canvas, GarageNames.MapBack, TopLeft, new Vector2(40, -36), new Vector2(230, 92), "BACK", Secondary, 40, ButtonLook.Garage);
        back.Bind(Redline.Platform.Input.Key.Escape);
        back.onClick.AddListener(manager.DeafaultCanvasStartButton);
        back.onClick.AddListener(audio.clickFx);
        Label(canvas, "heading", Top, new Vector2(0, -50), new Vector2(900, 70), "SELECT TRACK", 60, Text, bold: true);
        DifficultyButtons.Build(canvas, settings, audio.clickFx);

        // The eight map buttons down the left.
        Action[] pick = { maps.map1, maps.map2, maps.map3, maps.map4, maps.map5, maps.map6, maps.map7, maps.map8 };
        for (int m = 1; m <= 8; m++)
        {
            // Buttons are 80 high at steps of 90: map 1 starts 170 units down and map 8 starts 800
            // down, ending at 880. The extra tracks' row follows at 910.
            var b = Button(canvas, GarageNames.MapButton(m), TopLeft, new Vector2(60, -170 - (m - 1) * 90), new Vector2(440, 80),
                MapManager.Maps[m - 1].name, Secondary, 34, ButtonLook.Garage);
            var caption = b.SceneObject.FindChild("caption")!;
            caption.GetComponent<TextLabel>()!.Alignment = TextAlign.Left;
            // The number takes 22 to 72 from the left edge, so the caption starts at 82.
            caption.GetComponent<RectTransform>()!.Set(Left, new Vector2(82, 0), new Vector2(340, 64), Left);
            Label(b.SceneObject, "number", Left, new Vector2(22, 0), new Vector2(50, 60), m.ToString("00"), 28, Accent, bold: true, pivot: Left);
            // The array holds ready-made delegates, so the listener does not capture the loop
            // variable m.
            b.onClick.AddListener(pick[m - 1]);
            b.onClick.AddListener(audio.clickFx);
        }
        var extra = canvas.AddComponent<ExtraTrackPreview>();
        extra.maps = maps;
        // MapManager is given just the eight numbered panels, so a press on a numbered map must
        // also put away an extra track's panel through this component.
        for (int m = 1; m <= 8; m++) canvas.FindChild(GarageNames.MapButton(m))!.GetComponent<Button>()!.onClick.AddListener(extra.hide);
        // The two extra buttons share one row of the column: 215 + 10 + 215 gives the 440 of the
        // map buttons above.
        var velno = Button(canvas, GarageNames.VelnoMap, TopLeft, new Vector2(60, -910), new Vector2(215, 80), ExtraTrackPreview.Tracks[0].name, Secondary, 28, ButtonLook.Garage);
        velno.onClick.AddListener(audio.clickFx);
        velno.onClick.AddListener(extra.showFirst);
        var comunity = Button(canvas, GarageNames.ComunityMap, TopLeft, new Vector2(285, -910), new Vector2(215, 80), ExtraTrackPreview.Tracks[1].name, Secondary, 28, ButtonLook.Garage);
        comunity.onClick.AddListener(audio.clickFx);
        comunity.onClick.AddListener(extra.showSecond);

        // One panel per map, each with its race button; the extra tracks' after the eight, always open.
        int shown = 8 + ExtraTrackPreview.Tracks.Count;
        var panels = new SceneObject[shown];
        var race = new Button[8];
        for (int m = 1; m <= shown; m++)
        {
            bool isExtra = m > 8;
            // Panel name, race button name, picture and the level to load all follow the build
            // index, whereas the arrays follow m. For m = 9 the index comes from Tracks[0], which
            // is 9.
            int level = isExtra ? ExtraTrackPreview.Tracks[m - 9].buildIndex : m;
            // All ten panels lie on the same rectangle, so one at a time is meant to be visible.
            var p = Box(canvas, GarageNames.MapPanel(level), TopLeft, new Vector2(560, -170), new Vector2(1300, 500));
            Panel(p, Card, 26, new Color(1, 1, 1, 0.18f));
            MapPictures.Draw(Box(p, "picture", Centre, Vector2.Zero, new Vector2(MapPictures.Width, MapPictures.Height)), level);
            if (!isExtra) Label(p, "number", TopLeft, new Vector2(36, -26), new Vector2(300, 120), m.ToString("00"), 120, new Color(1, 1, 1, 0.85f), bold: true, align: TextAlign.Left);
            var b = Button(p, GarageNames.RaceButton(level), BottomRight, new Vector2(-30, 24), new Vector2(330, 110), LockedCaption.Open, Accent, 56, ButtonLook.Garage, outline: new Color(1, 0.6f, 0.5f, 0.5f));
            b.onClick.AddListener(audio.clickFx);
            // level is declared inside the loop body, so each listener keeps its own value.
            // Capturing m instead would make each button load whatever m held after the loop.
            b.onClick.AddListener(() => loader.LoadLevel(level));
            panels[m - 1] = p;
            // An extra track's panel starts hidden and skips the rest: it gets no LockedCaption,
            // and it must not reach race, which has eight slots, so m = 9 would write past its
            // end.
            if (isExtra) { p.SetActive(false); continue; }
            var lockCaption = b.SceneObject.AddComponent<LockedCaption>();
            lockCaption.button = b;
            lockCaption.caption = b.SceneObject.FindChild("caption")!.GetComponent<TextLabel>();
            lockCaption.look = b.SceneObject.GetComponent<Panel>();
            lockCaption.openColor = Accent;
            lockCaption.lockedColor = new Color(0.25f, 0.25f, 0.28f, 0.95f);
            race[m - 1] = b;
        }
        // The range makes a new array of the last two panels, so it has to be taken after the loop
        // has filled them. Entry 0 belongs to Tracks[0], as ExtraTrackPreview.show expects.
        extra.panels = panels[8..];
        var marker = canvas.AddComponent<MapButtonHighlight>();
        marker.panels = panels;
        // looks[i] is the list button that belongs to panels[i], so the two arrays must keep the
        // same length and order.
        marker.looks = new Panel?[shown];
        for (int m = 1; m <= 8; m++) marker.looks[m - 1] = canvas.FindChild(GarageNames.MapButton(m))!.GetComponent<Panel>();
        marker.looks[8] = velno.SceneObject.GetComponent<Panel>();
        marker.looks[9] = comunity.SceneObject.GetComponent<Panel>();
        marker.chosen = new Color(0.3f, 0.08f, 0.07f, 0.95f);
        marker.other = Secondary;
        marker.chosenEdge = Accent;
        marker.otherEdge = new Color(1, 1, 1, 0.16f);
        maps.mb1 = panels[0]; maps.mb2 = panels[1]; maps.mb3 = panels[2]; maps.mb4 = panels[3];
        maps.mb5 = panels[4]; maps.mb6 = panels[5]; maps.mb7 = panels[6]; maps.mb8 = panels[7];

        // The chosen map's facts.
        var info = CardBox(canvas, "mapInfo", TopLeft, new Vector2(560, -690), new Vector2(1300, 150));
        // ExtraTrackPreview.show writes through these same MapManager fields, so an extra track's
        // facts replace those of the map shown before it.
        maps.mapname = Label(info, GarageNames.MapName, Left, new Vector2(36, 0), new Vector2(560, 90), "", 64, Text, bold: true, align: TextAlign.Left, pivot: Left);
        maps.lanes = Fact(info, "LANES", GarageNames.MapLanes, 640);
        maps.senario = Fact(info, "WEATHER", GarageNames.MapWeather, 860);
        maps.length = Fact(info, "LENGTH", GarageNames.MapLength, 1080);

        // The race mode.
        var modes = Box(canvas, "modes", TopLeft, new Vector2(560, -870), new Vector2(1300, 120));
        Label(modes, "modeCaption", Left, Vector2.Zero, new Vector2(200, 60), "MODE", 40, Muted, bold: true, align: TextAlign.Left, pivot: Left);
        var chooser = modes.AddComponent<ModeButtons>();
        chooser.chosen = Accent;
        chooser.other = Secondary;
        string[] names = { GarageNames.Drag, GarageNames.TimeTrial, GarageNames.Duo };
        string[] captions = { "DRAG", "TIME TRIAL", "DUO" };
        // names, captions and looks run in step: index 0 is drag, 1 time trial and 2 duo.
        chooser.looks = new Panel?[3];
        for (int i = 0; i < 3; i++)
        {
            var b = Button(modes, names[i], Left, new Vector2(200 + i * 370, 0), new Vector2(350, 100), captions[i], Secondary, 46, ButtonLook.Garage, pivot: Left);
            // Modes count from 1, so drag is 1, time trial 2 and duo 3. The copy is also needed
            // for the listener: capturing i itself would leave all three buttons with its final
            // value, 3.
            int mode = i + 1;
            b.onClick.AddListener(() => chooser.select(mode));
            b.onClick.AddListener(audio.clickFx);
            chooser.looks[i] = b.SceneObject.GetComponent<Panel>();
        }
        // Best time of the shown map in the chosen mode, and clearing a map's records.
        var records = MapRecordsCard.Build(canvas, panels, audio.clickFx);
        Replays.MapBestReplay.Build(records, audio.clickFx);
        // Holds the list buttons in the same order as panels, with the extra tracks in the last
        // two places.
        var buttons = new SceneObject?[10];
        for (int m = 1; m <= 8; m++) buttons[m - 1] = canvas.FindChild(GarageNames.MapButton(m));
        buttons[8] = velno.SceneObject;
        buttons[9] = comunity.SceneObject;
        MapMedals.Build(canvas, records, buttons);
        return race;
    }

    /// <summary>
    /// Adds a small caption with an empty value label under it, and returns the value label for the
    /// caller to store. x is the left edge inside the card; the callers step by 220, the width of
    /// the value, so a longer text would run into the next column.
    /// </summary>
    private static TextLabel Fact(SceneObject parent, string caption, string name, float x)
    {
        Label(parent, caption + "Caption", TopLeft, new Vector2(x, -26), new Vector2(200, 36), caption, 28, Muted, bold: true, align: TextAlign.Left);
        return Label(parent, name, TopLeft, new Vector2(x, -64), new Vector2(220, 64), "", 50, Text, bold: true, align: TextAlign.Left);
    }

    /// <summary>
    /// Builds the loading screen and completes the loader that the race buttons already hold. The
    /// high sort order places the canvas above the other screens.
    /// </summary>
    private static void BuildLoading(Scene scene, Loadingscreen loader)
    {
        var canvas = Canvas(scene, GarageNames.LoadingCanvas, sortOrder: 50);
        var panel = Fill(canvas, GarageNames.LoadingPanel);
        // The panel takes the pointer, so nothing under it can be pressed while a track loads.
        Panel(panel, new Color(0.02f, 0.02f, 0.03f, 0.97f), 0).BlocksPointer = true;
        // The panel is hidden rather than its canvas, and the loader sits on a separate object, so
        // it is not switched off along with the panel.
        panel.SetActive(false);
        Label(panel, "logo", Centre, new Vector2(0, 140), new Vector2(1000, 150), "REDLINE", 140, Text, bold: true);
        Label(panel, "loadingTitle", Centre, new Vector2(0, 20), new Vector2(1000, 60), "LOADING TRACK", 44, Muted, bold: true);
        var slider = Box(panel, GarageNames.LoadingSlider, Centre, new Vector2(0, -70), new Vector2(900, 22)).AddComponent<Slider>();
        // The bar only displays progress, so the player cannot drag it. Its range is 0 to 1, so it
        // must be fed a fraction, not a percentage.
        slider.interactable = false;
        slider.minValue = 0; slider.maxValue = 1;
        slider.FillColor = Accent;
        var message = Label(panel, GarageNames.LoadingMessage, Centre, new Vector2(0, -150), new Vector2(1200, 60), "", 44, Money, bold: true);
        var close = Button(panel, GarageNames.LoadingClose, Centre, new Vector2(0, -260), new Vector2(320, 100), "BACK", Secondary, 44, ButtonLook.Garage);
        // BACK starts hidden, and nothing in this builder shows it. LoadingPanelClose receives it
        // together with the panel and the message text.
        close.SceneObject.SetActive(false);
        var closer = panel.AddComponent<LoadingPanelClose>();
        closer.panel = panel;
        closer.message = message;
        closer.closeButton = close.SceneObject;
        close.onClick.AddListener(closer.close);

        // The loader and LoadingPanelClose share the panel and the message label, so a text set by
        // one is what the other sees.
        loader.loadingscreen = panel;
        loader.slider = slider;
        loader.message = message;
    }
}
