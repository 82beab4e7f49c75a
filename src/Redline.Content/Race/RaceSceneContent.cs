/*
 * Builds the playable part of a race inside a track's scene and returns a RaceScene with handles
 * to what was made. Build runs in one fixed order: start marker and computer cars, finish volume,
 * race screen, race manager, button wiring, mode objects with their referees, then the helpers for
 * resets, timeouts, standings, records and replay. The screen is built as plain objects first, and
 * the Wire methods later find the buttons by object name and attach handlers, so the name
 * constants tie the two halves together. Each step stores its objects on the shared RaceScene and
 * later steps read them from there, so moving a step ahead of one it reads from hands it nulls.
 */
using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.flow;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Race.HudKit;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Race;

/// <summary>The result panels of one mode, by place.</summary>
public sealed record ModePanels(SceneObject Win, SceneObject? Second, SceneObject? Third, SceneObject Retry);

/// <summary>What <see cref="RaceSceneContent.Build"/> added, for the track that called it and for tests.</summary>
public sealed class RaceScene
{
    /// <summary>
    /// The `null!` defaults only quiet the nullable check: until Build reaches the step that
    /// assigns a property, reading it gives null. Code called from inside Build may rely only on
    /// what earlier steps have set.
    /// </summary>
    public SceneObject ManagerObject { get; internal set; } = null!;
    public GameManager Manager { get; internal set; } = null!;
    public vehicleList Roster { get; internal set; } = null!;
    public SceneObject StartMarker { get; internal set; } = null!;
    public SceneObject FinishVolume { get; internal set; } = null!;
    public SceneObject Canvas { get; internal set; } = null!;
    public SceneObject Controls { get; internal set; } = null!;
    public SceneObject Dashboard { get; internal set; } = null!;
    public SceneObject TopBar { get; internal set; } = null!;
    public SceneObject Needle { get; internal set; } = null!;
    public TextLabel Speed { get; internal set; } = null!;
    public TextLabel Gear { get; internal set; } = null!;
    /// <summary>
    /// A display only; the race manager receives it as nitrusSlider. Its scale ends at 10/45, not
    /// at 1.
    /// </summary>
    public Slider Nitrous { get; internal set; } = null!;
    public TextLabel Countdown { get; internal set; } = null!;
    public TextLabel Position { get; internal set; } = null!;
    /// <summary>
    /// An inactive row that the race manager gets as uiList. It is placed one step above the
    /// highest entry, so it can also serve as the header line.
    /// </summary>
    public SceneObject ListTemplate { get; internal set; } = null!;
    public SceneObject ListFolder { get; internal set; } = null!;
    public SceneObject ListBackdrop { get; internal set; } = null!;
    /// <summary>The holder of the race manager's list.</summary>
    public SceneObject ManagerList { get; internal set; } = null!;
    public SceneObject ResultStandingsPanel { get; internal set; } = null!;
    /// <summary>
    /// One row for each car, the player included, with index 0 at the top. Build passes the array
    /// on to ResultStandings.
    /// </summary>
    internal ResultStandings.Row[] ResultRows { get; set; } = Array.Empty<ResultStandings.Row>();
    public ResultStandings Standings { get; internal set; } = null!;
    public SceneObject GameOver { get; internal set; } = null!;
    public SceneObject Drag { get; internal set; } = null!;
    public SceneObject TimeTrial { get; internal set; } = null!;
    public SceneObject Duo { get; internal set; } = null!;
    public ModePanels DragPanels { get; internal set; } = null!;
    public ModePanels DuoPanels { get; internal set; } = null!;
    public ModePanels TimeTrialPanels { get; internal set; } = null!;
    /// <summary>
    /// Kept apart from TimeTrialPanels because the clock shows it, through its `lost` field, while
    /// the Timetrialbase referee has its own win and retry panels.
    /// </summary>
    public SceneObject TimeUpPanel { get; internal set; } = null!;
    /// <summary>
    /// The label object inside the RaceOFF panel, not the panel itself. It carries the Timetrials
    /// component that is also exposed as ClockBehaviour.
    /// </summary>
    public SceneObject Clock { get; internal set; } = null!;
    public Timetrials ClockBehaviour { get; internal set; } = null!;
    /// <summary>
    /// Holds the position readout, while RaceOFF holds the clock. Both hang directly on the canvas
    /// and not in TopBar, so hiding TopBar leaves them as they are.
    /// </summary>
    public SceneObject TimeOFF { get; internal set; } = null!;
    public SceneObject RaceOFF { get; internal set; } = null!;
    public RaceManager ModeSelector { get; internal set; } = null!;
    public Manager PauseManager { get; internal set; } = null!;
    public SceneObject PauseMenu { get; internal set; } = null!;
    public SceneObject ConfirmMenu { get; internal set; } = null!;
    /// <summary>
    /// Cars already placed by the track come first, then the copies made from templates, each group
    /// in the order of its setup list.
    /// </summary>
    public IReadOnlyList<SceneObject> Opponents { get; internal set; } = Array.Empty<SceneObject>();
    public PlayerReset Reset { get; internal set; } = null!;
    public RaceTimeout Timeout { get; internal set; } = null!;
    public RaceRecords Records { get; internal set; } = null!;
    public Replays.ReplayRecorder Recorder { get; internal set; } = null!;
}

/// <summary>
/// Adds a race to a track scene: the race manager (tag "gameManager") with its roster, the start marker,
/// the computer cars, the race screen (speed, rev dial, gear, nitrous, countdown, position, standings,
/// pedals), the pause menu, the three mode objects with their finish counters and referees, the mode
/// selector and every result panel. Object names of buttons are stable, so tests and tools press them.
/// </summary>
public static class RaceSceneContent
{
    // Button object names.
    public const string AccelerateButton = "accelerate";
    /// <summary>
    /// These names are also the lookup paths that ButtonIn splits at '/', so a name must not
    /// contain a slash, and renaming one here changes both the building and the wiring.
    /// </summary>
    public const string BrakeButton = "brake";
    public const string HandbrakeButton = "handbrake";
    public const string NitrousButton = "nitrous";
    public const string PauseButton = "pause";
    public const string ResumeButton = "resume";
    public const string RestartButton = "restart";
    public const string MainMenuButton = "main menu";
    public const string ExitButton = "exit";
    public const string CancelButton = "cancel";
    /// <summary>
    /// The dialog's buttons need names different from the pause menu's, since tests and tools find
    /// buttons by name and both menus hold a restart, a main menu and an exit.
    /// </summary>
    public const string ConfirmRestartButton = "confirm restart";
    public const string ConfirmMainMenuButton = "confirm main menu";
    public const string ConfirmExitButton = "confirm exit";
    /// <summary>Each result panel's buttons are named after the panel: "&lt;panel&gt; collect", "&lt;panel&gt; retry", "&lt;panel&gt; garage".</summary>
    public const string CollectSuffix = " collect";
    public const string RetrySuffix = " retry";
    public const string GarageSuffix = " garage";

    /// <summary>
    /// Only the object's name. PlayerReset, for one, finds the manager through the tag
    /// Tags.gameManager, which Build sets separately.
    /// </summary>
    public const string ManagerObjectName = "gameManager";
    public const string StartMarkerName = "startPosition";
    public const string CanvasName = "raceScreen";

    /// <summary>Height of one standings row and its step; the race manager steps entries 50 units apart.</summary>
    private const float RowHeight = 44f;

    /// <summary>
    /// Fills the scene from the setup and returns the handles. Call it once for a scene: it creates
    /// its objects unconditionally, apart from the start marker and the finish volume, which are
    /// made only when the setup brings none.
    /// </summary>
    public static RaceScene Build(Scene scene, RaceSetup setup)
    {
        // A scene may be built with no engine attached; then there is no input to configure, and
        // the steps below that need the engine are guarded in the same way.
        if (scene.Engine != null) scene.Engine.Input.Controls = DefaultControls.Map;
        var r = new RaceScene();
        // Negative lengths count as zero, so a setup of −1 minutes and 30 seconds gives a clock of
        // 0:30 and not of −30 seconds.
        int minutes = Math.Max(0, setup.TimeTrialMinutes);
        int seconds = Math.Max(0, setup.TimeTrialSeconds);

        // Works on the roster's own objects before they are handed to vehicleList, so the cars in
        // that list already carry a finish flag.
        foreach (var car in setup.Roster) EnsureFinishDetection(car);

        // Start marker and the computer cars (placed before the manager is created, which lists them).
        var start = setup.StartMarker;
        // A marker supplied by the track is used as it stands, and StartPosition and StartRotation
        // are then ignored.
        if (start == null)
        {
            start = scene.CreateObject(StartMarkerName, setup.StartPosition);
            start.Transform.Rotation = setup.StartRotation;
        }
        r.StartMarker = start;

        var opponents = new List<SceneObject>(setup.Opponents.Count + setup.PlacedOpponents.Count);
        foreach (var car in setup.PlacedOpponents)
        {
            // Placed cars are already where the track wants them, so they only get a finish flag
            // if they lack one; they are neither copied, moved nor added to the scene here.
            EnsureFinishDetection(car);
            opponents.Add(car);
        }
        foreach (var o in setup.Opponents)
        {
            // The copy is posed and given its finish flag before scene.Add, so it enters the scene
            // complete. The flag goes on the copy, which leaves the template without one.
            var car = Engine.CopyLoose(o.Template);
            car.Transform.SetPositionAndRotation(o.Position, o.Rotation);
            EnsureFinishDetection(car);
            scene.Add(car);
            opponents.Add(car);
        }
        r.Opponents = opponents;

        // Finish line: the flag volume, then the mode volumes a little beyond it.
        var finish = setup.FinishVolume;
        // Only a volume created here gets the finish tag, the box and its size. One supplied by
        // the track keeps its own, so it must already be a tagged trigger for crossings to be
        // noticed.
        if (finish == null)
        {
            finish = scene.CreateObject("Finish", setup.FinishPosition);
            finish.Transform.Rotation = setup.FinishRotation;
            finish.Tag = Tags.Finish;
            var box = finish.AddComponent<BoxCollider>();
            box.size = setup.FinishSize;
            box.isTrigger = true;
        }
        r.FinishVolume = finish;

        // The race screen.
        BuildScreen(scene, setup, r, minutes, seconds);

        // The race manager and its roster.
        var rosterObject = scene.CreateObject("vehicleList");
        r.Roster = rosterObject.AddComponent<vehicleList>();
        // ToArray makes a separate array, so cars added to or removed from setup.Roster afterwards
        // do not change the list in the scene; the car objects themselves are shared.
        r.Roster.vehicles = setup.Roster.ToArray();

        var managerObject = scene.CreateObject(ManagerObjectName);
        managerObject.Tag = Tags.gameManager;
        var gm = managerObject.AddComponent<GameManager>();
        // Sits on the manager's object but has to be given the manager: with the field null,
        // PlayerDriver.FixedUpdate returns early and the player's pedals and steering reach no
        // car.
        managerObject.AddComponent<PlayerDriver>().manager = gm;
        // Added whatever the setup says. Whether a win records a passed level is decided below,
        // where WireResults gets either this component or null.
        var levels = managerObject.AddComponent<LevelScript>();
        // From here the manager is handed the screen parts it writes to. They exist because
        // BuildScreen has already run; building the screen after this block would leave these
        // fields null.
        gm.list = r.Roster;
        gm.neeedle = r.Needle;
        gm.startPosition = start;
        gm.kph = r.Speed;
        gm.currentPosition = r.Position;
        gm.gearNum = r.Gear;
        gm.nitrusSlider = r.Nitrous;
        gm.timeLeft = setup.Countdown;
        gm.timeLeftText = r.Countdown;
        gm.uiList = r.ListTemplate;
        gm.uiListFolder = r.ListFolder;
        gm.backImage = r.ListBackdrop;
        r.ManagerObject = managerObject;
        r.Manager = gm;

        // The three wiring steps have an order: WireResults connects the retry buttons to
        // r.PauseManager, which WirePause creates, so it must come after it.
        WireControls(r, gm);
        WirePause(scene, r);
        // With PassesLevel false the winning panels still pay and return to the garage, but their
        // buttons get no call to LevelScript.Pass.
        WireResults(r, gm, setup.PassesLevel ? levels : null);

        // The clock ends a lost time trial by itself.
        var clock = r.ClockBehaviour;
        // The clock has its own losing panel and its own parts to switch off, because running out
        // of time happens away from the finish, where no referee is triggered.
        clock.lost = r.TimeUpPanel;
        clock.Gameoverpanel = r.GameOver;
        clock.OFF1 = r.Controls;
        clock.OFF2 = r.Dashboard;
        clock.OFF3 = r.TopBar;

        // Mode objects at the finish, each with its counter and referee.
        var modePose = setup.FinishPosition;
        // The pose starts from the setup's values and is replaced by the track's volume when there
        // is one, so the mode volumes follow the real finish line and the setup's finish position
        // can stay unset.
        var modeRotation = setup.FinishRotation;
        if (setup.FinishVolume != null) { modePose = finish.Transform.Position; modeRotation = finish.Transform.Rotation; }
        // The volume's local +Z, turned into world space, is the direction the mode volumes are
        // shifted in. With no rotation and a RefereeOffset of 2, a finish at (10, 0, 100) puts
        // them at (10, 0, 102). A finish volume facing the other way would put them before the
        // line.
        var forward = Vector3.Transform(Vector3.UnitZ, modeRotation);
        modePose += forward * setup.RefereeOffset;
        // The track's own box size wins. A supplied volume that has no BoxCollider falls back to
        // FinishSize.
        var size = setup.FinishVolume?.GetComponent<BoxCollider>()?.size ?? setup.FinishSize;

        // The three mode objects share one pose and size, so they overlap completely. This works
        // because the mode not being raced is switched off, and with it its trigger and counter.
        r.Drag = ModeObject(scene, Names.Drag, modePose, modeRotation, size);
        var d = r.Drag.AddComponent<drag>();
        d.first = r.DragPanels.Win; d.second = r.DragPanels.Second; d.third = r.DragPanels.Third; d.retry = r.DragPanels.Retry;
        d.Gameoverpanel = r.GameOver;
        (d.OFF1, d.OFF2, d.OFF3, d.OFF4, d.OFF5, d.OFF6) = RaceScreenParts(r);

        r.TimeTrial = ModeObject(scene, Names.TimeTrial, modePose, modeRotation, size);
        var t = r.TimeTrial.AddComponent<Timetrialbase>();
        // The referee gets the clock's label object here, not the panel around it.
        t.win = r.TimeTrialPanels.Win; t.retry = r.TimeTrialPanels.Retry; t.Timetrial = r.Clock;
        t.Gameoverpanel = r.GameOver;
        (t.OFF1, t.OFF2, t.OFF3, t.OFF4, t.OFF5, t.OFF6) = RaceScreenParts(r);

        r.Duo = ModeObject(scene, Names.Duo, modePose, modeRotation, size);
        var u = r.Duo.AddComponent<duo>();
        u.win = r.DuoPanels.Win; u.retry = r.DuoPanels.Retry;
        u.Gameoverpanel = r.GameOver;
        (u.OFF1, u.OFF2, u.OFF3, u.OFF4, u.OFF5, u.OFF6) = RaceScreenParts(r);

        // Until the mode selector starts, the scene stands as a Drag race.
        r.TimeTrial.SetActive(false);
        r.Duo.SetActive(false);

        var selector = scene.CreateObject("raceManager").AddComponent<RaceManager>();
        selector.Drag = r.Drag; selector.TimeTrial = r.TimeTrial; selector.Duo = r.Duo;
        // The selector gets the position panel and the clock panel next to the mode objects,
        // because which readout belongs on the screen depends on the mode.
        selector.TimeOFF = r.TimeOFF; selector.RaceOFF = r.RaceOFF;
        r.ModeSelector = selector;

        // Putting the player's car back on the road, and the end of a race the player cannot finish.
        var reset = scene.CreateObject("playerReset").AddComponent<PlayerReset>();
        (reset.roadHalfWidth, reset.nodeHeight, reset.lowestGround) = (setup.RoadHalfWidth, setup.PathHeight, setup.LowestGround);
        // Added to the canvas after the screen's other layers, so it covers them, the pause menu
        // included. That is why PlayerReset.Update hides it while time is stopped.
        reset.fade = Fill(r.Canvas, "resetFade");
        // Starts fully transparent. PlayerReset.Start looks up the Panel on this object and
        // switches the object off, and ShowFade then writes black with the alpha of the moment,
        // from 0 to 1.
        Paint(reset.fade, new Color(0, 0, 0, 0));
        r.Reset = reset;
        var timeout = scene.CreateObject("raceTimeout").AddComponent<RaceTimeout>();
        (timeout.dragReferee, timeout.duoReferee, timeout.timeLimit) = (d, u, setup.TimeLimit);
        // Only the Drag and Duo referees are handed to the timeout; a time trial is ended by its
        // clock, wired above.
        r.Timeout = timeout;
        var standings = scene.CreateObject("resultStandings").AddComponent<ResultStandings>();
        standings.panel = r.ResultStandingsPanel;
        standings.rows = r.ResultRows;
        standings.managerList = r.ManagerList;
        // One referee for each mode, though only the active mode's object can be triggered. The
        // list lets the standings work without knowing which mode was chosen.
        standings.referees = new Referee[] { d, t, u };
        standings.timeout = timeout;
        // The nine panels that can end a race: four for Drag, two for Duo, and three for Time
        // Trial with the time-up panel. The `!` on second and third holds because
        // BuildResultPanels creates both for Drag. A new result panel has to be added here too.
        standings.results = new[]
        {
            r.DragPanels.Win, r.DragPanels.Second!, r.DragPanels.Third!, r.DragPanels.Retry,
            r.DuoPanels.Win, r.DuoPanels.Retry, r.TimeTrialPanels.Win, r.TimeTrialPanels.Retry, r.TimeUpPanel,
        };
        r.Standings = standings;
        // Race times, bests, ghost, splits and minimap; after the manager, which they read each step.
        r.Records = RaceRecordsContent.Add(scene, r);
        // Needs the records object from the step above: RaceMedal waits for its LastRun to be set
        // and reads the steps, track and mode from it.
        RaceMedal.Add(scene, r, r.Records);
        // The player's commands per step, for a replay; after the writers, before the cars drive.
        r.Recorder = Replays.ReplayContent.AddRecorder(scene, r);
        return r;
    }

    /// <summary>
    /// Gives a car finish detection if it has none: a finish flag on its collider object (the child tagged
    /// "Realplayer" or "Aiplayer", else the root) reporting to the car's own controller.
    /// </summary>
    public static void EnsureFinishDetection(SceneObject car)
    {
        // Inactive children are searched too, so a flag on a part that is switched off still
        // counts. This makes the method harmless to call twice on one car, where a second flag
        // could report the same crossing again.
        if (car.GetComponentInChildren<finishTrigger>(includeInactive: true) != null) return;
        var ctl = car.GetComponent<controller>();
        SceneObject target = car;
        foreach (var child in car.Transform.Children)
        {
            // Only direct children are looked at, and the first with either tag wins. A collider
            // object nested deeper is not found, and the flag then goes on the root.
            if (child.Object.CompareTag(Tags.Realplayer) || child.Object.CompareTag(Tags.Aiplayer)) { target = child.Object; break; }
        }
        target.AddComponent<finishTrigger>().Controller = ctl;
    }

    /// <summary>
    /// The parts a referee gets as OFF1 to OFF6, in that order, shared so the three modes stay
    /// alike. The clock panel is left out on purpose of the layering in BuildScreen: it has to
    /// remain visible over the dimmer. The screen must be built first, since the hint is looked up
    /// by name.
    /// </summary>
    private static (SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject) RaceScreenParts(RaceScene r) =>
        (r.Controls, r.Dashboard, r.TopBar, r.TimeOFF, r.Countdown.SceneObject, r.Canvas.FindChild("hint")!);

    /// <summary>
    /// Makes a trigger box carrying a `count`; the caller then adds the referee for its mode to the
    /// same object.
    /// </summary>
    private static SceneObject ModeObject(Scene scene, string name, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var o = scene.CreateObject(name, position);
        o.Transform.Rotation = rotation;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        o.AddComponent<count>();
        return o;
    }

    // ---- the race screen ------------------------------------------------------------------------

    private static void BuildScreen(Scene scene, RaceSetup setup, RaceScene r, int minutes, int seconds)
    {
        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        r.Canvas = canvasObject;

        // The order of these calls is the drawing order: what is added to the canvas later lies
        // over what came before. Pedals and dashboard come first, then the dimmer, the top bar,
        // the results and last the pause menus.
        BuildControls(canvasObject, r, setup);
        BuildDashboard(canvasObject, r);
        // The dimmer goes under the top bar: the referees hide the rest of the top bar with the results,
        // and the clock left showing "Time's Up!" must stay bright above it.
        var gameOver = Fill(canvasObject, "gameOver");
        // Slightly more than half black, so the race remains visible behind the results. It is
        // inactive until a referee or the clock, which hold it as Gameoverpanel, needs it.
        Paint(gameOver, new Color(0, 0, 0, 0.55f));
        gameOver.SetActive(false);
        r.GameOver = gameOver;
        BuildTopBar(canvasObject, r, minutes, seconds);

        var countdown = Label(canvasObject, "countdown", Centre, new Vector2(0, 150), new Vector2(900, 320), "", 280, UiTheme.Amber);
        // Built empty; the race manager gets it as timeLeftText. The referees get the same object
        // as one of the parts to switch off.
        r.Countdown = countdown;

        // The key hints on a dark chip: bare grey text was lost on the grey road.
        var hint = Box(canvasObject, "hint", Bottom, new Vector2(0, 12), new Vector2(1120, 46), UiTheme.Opaque, 14, pivot: new Vector2(0.5f, 0));
        Label(hint, "hintText", Centre, Vector2.Zero, new Vector2(1100, 40), HintText(setup), 24, UiTheme.Bright, bold: false);

        // Result layer: the standings, then the panels, over the dimmer built under the top bar.
        BuildStandings(canvasObject, r, setup.Opponents.Count + setup.PlacedOpponents.Count + 1);
        // The prize captions are worked out once, here, from the difficulty in force while the
        // scene is built. Without an engine there is no setting to read, so Normal is used.
        BuildResultPanels(canvasObject, r, scene.Engine is { } engine ? RaceDifficulty.Current(engine) : Difficulty.Normal);
        BuildPauseMenu(canvasObject, r, setup.TrackTitle);
    }

    /// <summary>The hint line under the race: each action with the keys bound to it now.</summary>
    public static string HintText(RaceSetup setup) =>
        $"{setup.KeyCaption("accelerate")}  GAS        {setup.KeyCaption("brake")}  BRAKE        {setup.KeyCaption("steer")}  STEER        " +
        $"{setup.KeyCaption("handbrake")}  DRIFT        {setup.KeyCaption("nitrous")}  NITRO        ESC  PAUSE";

    private static void BuildControls(SceneObject canvas, RaceScene r, RaceSetup setup)
    {
        // The four buttons get an empty caption of their own, because PedalFace puts two lines on
        // each. Handlers are attached later by WireControls.
        var controls = Fill(canvas, "controls");
        r.Controls = controls;
        var pedal = new Vector2(200, 300);
        // A corner radius of 85 is half of 170, which turns these two buttons into circles; change
        // the size and the radius together.
        var round = new Vector2(170, 170);

        var brake = Button(controls, BrakeButton, BottomLeft, new Vector2(40, 40), pedal, "", UiTheme.Brake, 40, ButtonLook.Race, radius: 34, pivot: BottomLeft, outline: new Color(1, 0.5f, 0.5f, 0.5f));
        PedalFace(brake.SceneObject, "BRAKE", setup.KeyCaption("brake"));
        var handbrake = Button(controls, HandbrakeButton, BottomLeft, new Vector2(270, 40), round, "", UiTheme.ButtonFace, 40, ButtonLook.Race, radius: 85, pivot: BottomLeft);
        PedalFace(handbrake.SceneObject, "DRIFT", setup.KeyCaption("handbrake"));

        var gas = Button(controls, AccelerateButton, BottomRight, new Vector2(-40, 40), pedal, "", UiTheme.Gas, 40, ButtonLook.Race, radius: 34, pivot: BottomRight, outline: new Color(0.5f, 1, 0.6f, 0.5f));
        PedalFace(gas.SceneObject, "GAS", setup.KeyCaption("accelerate"));
        var nitro = Button(controls, NitrousButton, BottomRight, new Vector2(-270, 40), round, "", new Color(0.05f, 0.35f, 0.55f, 0.9f), 40, ButtonLook.Race, radius: 85, pivot: BottomRight, outline: UiTheme.Nitro);
        PedalFace(nitro.SceneObject, "NITRO", setup.KeyCaption("nitrous"));
    }

    private static void PedalFace(SceneObject button, string caption, string keys)
    {
        // The caption sits 14 above the button's middle and the key hint 34 below it. Both are
        // measured from the centre, so the same face fits the tall pedals and the round buttons.
        var c = Rect(button, "caption", Centre, new Vector2(0, 14), new Vector2(200, 60));
        Text(c, caption, 44, UiTheme.Bright);
        var k = Rect(button, "keys", Centre, new Vector2(0, -34), new Vector2(200, 34));
        Text(k, keys, 24, new Color(1, 1, 1, 0.7f), bold: false);
    }

    private static void BuildDashboard(SceneObject canvas, RaceScene r)
    {
        var dash = Fill(canvas, "dashboard");
        r.Dashboard = dash;
        // Half the dial's side and also its corner radius, so the 400 by 400 box becomes a circle.
        // Ticks, numerals and needle length are derived from it, while the speed, the gear badge
        // and the texts use fixed offsets.
        const float radius = 200f;

        // The rev dial, right of the road, above the gas pedal.
        // Opaque: scenery showing through the dial made its numbers hard to read.
        var dial = Box(dash, "revDial", BottomRight, new Vector2(-250, 590), new Vector2(2 * radius, 2 * radius), UiTheme.Opaque, radius, outline: new Color(1, 1, 1, 0.22f));
        dial.GetComponent<Panel>()!.OutlineWidth = 4;
        // Twenty-one ticks from 0 to 10000 in steps of 500. An even k is a major tick with a
        // numeral: k = 16 is 8000, labelled 8, and is the first red one, while k = 15 is 7500, a
        // small white dot with no numeral.
        for (int k = 0; k <= 20; k++)
        {
            float rpm = k * 500f;
            // The same direction places the dot and its numeral, at 178 and 142 times its length
            // from the hub, so the two stay in line for any engine speed.
            var dir = DialDirection(rpm);
            bool major = k % 2 == 0;
            bool red = rpm >= 8000;
            float dot = major ? 14f : 8f;
            Box(dial, "tick" + k, Centre, dir * (radius - 22), new Vector2(dot, dot), red ? UiTheme.RaceRed : new Color(1, 1, 1, major ? 0.95f : 0.55f), dot / 2);
            if (major)
                Label(dial, "rpm" + k / 2, Centre, dir * (radius - 58), new Vector2(60, 40), (k / 2).ToString(), 32, red ? UiTheme.RaceRed : UiTheme.Bright);
        }
        Label(dial, "rpmUnit", Centre, new Vector2(0, -166), new Vector2(200, 30), "x1000 RPM", 20, UiTheme.Dim, bold: false);

        // The needle: a bar from the hub pointing left at angle 0, turned by the race manager.
        var needle = Box(dial, "needle", Centre, Vector2.Zero, new Vector2(radius - 30, 8), UiTheme.RaceRed, 0, pivot: new Vector2(1, 0.5f));
        // Pivoted at its right end, so the bar turns around the hub and not around its own middle.
        // The hub is added after it and covers that end.
        r.Needle = needle;
        Box(dial, "hub", Centre, Vector2.Zero, new Vector2(34, 34), new Color(0.9f, 0.9f, 0.95f), 17);

        r.Speed = Label(dial, "speed", Centre, new Vector2(0, -62), new Vector2(300, 110), "0", 120, UiTheme.Bright);
        Label(dial, "speedUnit", Centre, new Vector2(0, -128), new Vector2(160, 34), "KM/H", 28, UiTheme.Amber);

        // Gear: a badge on the dial's lower right rim.
        var gearBox = Box(dial, "gearBox", Centre, new Vector2(168, -168), new Vector2(112, 112), UiTheme.GlassLight, 56, outline: UiTheme.Amber);
        gearBox.GetComponent<Panel>()!.OutlineWidth = 4;
        Label(gearBox, "gearCaption", Centre, new Vector2(0, 32), new Vector2(100, 24), "GEAR", 18, UiTheme.Dim);
        r.Gear = Label(gearBox, "gear", Centre, new Vector2(0, -8), new Vector2(100, 76), "1", 68, UiTheme.Amber);

        // Nitrous gauge above the dial; a full tank fills the bar.
        var tank = Box(dash, "nitrousGauge", BottomRight, new Vector2(-250, 830), new Vector2(400, 62), UiTheme.Glass, 31, outline: UiTheme.Edge);
        // N₂O with the 2 lowered and small: set in one line, this font's O and 0 look alike and it read "N20".
        var caption = Rect(tank, "nitrousCaption", Centre, new Vector2(-160, 0), new Vector2(76, 40));
        Label(caption, "n", Centre, new Vector2(-17, 0), new Vector2(30, 40), "N", 32, UiTheme.Nitro);
        Label(caption, "two", Centre, new Vector2(-3, -7), new Vector2(16, 24), "2", 19, UiTheme.Nitro);
        // A round ring for the O: the font's capital O is as narrow as its zero.
        Box(caption, "o", Centre, new Vector2(13, 1), new Vector2(17, 17), new Color(0, 0, 0, 0), 8.5f, outline: UiTheme.Nitro)
            .GetComponent<Panel>()!.OutlineWidth = 3.5f;
        var sliderObject = Rect(tank, "nitrusSlider", Centre, new Vector2(30, 0), new Vector2(300, 22));
        var slider = sliderObject.AddComponent<Slider>();
        // A gauge and not a control: the player cannot drag it, and pointer presses are not caught
        // by it.
        slider.interactable = false;
        slider.BlocksPointer = false;
        slider.minValue = 0;
        // Full scale is about 0.222, so a value of 0.111 fills half the bar. Whatever writes this
        // slider must use the same scale; a value running from 0 to 1 would show full after less
        // than a quarter of its range.
        slider.maxValue = 10f / 45f;
        slider.FillColor = UiTheme.Nitro;
        slider.BackColor = new Color(0.02f, 0.1f, 0.16f, 0.9f);
        r.Nitrous = slider;
    }

    private static void BuildTopBar(SceneObject canvas, RaceScene r, int minutes, int seconds)
    {
        // Position (Drag and Duo).
        var timeOff = Rect(canvas, "positionPanel", TopLeft, new Vector2(40, -40), new Vector2(300, 150), TopLeft);
        Paint(timeOff, UiTheme.Glass, 24, UiTheme.Edge);
        Label(timeOff, "positionCaption", Top, new Vector2(0, -10), new Vector2(300, 34), "POSITION", 26, UiTheme.Dim, pivot: new Vector2(0.5f, 1));
        r.Position = Label(timeOff, "position", Centre, new Vector2(0, -16), new Vector2(300, 100), "-/-", 92, UiTheme.Bright);
        r.TimeOFF = timeOff;

        // The clock (Time Trial).
        var raceOff = Rect(canvas, "clockPanel", Top, new Vector2(0, -30), new Vector2(380, 150), Top);
        Paint(raceOff, UiTheme.Opaque, 24, UiTheme.Edge);
        Label(raceOff, "clockCaption", Top, new Vector2(0, -10), new Vector2(380, 34), "TIME LEFT", 26, UiTheme.Dim, pivot: new Vector2(0.5f, 1));
        // The length is turned into seconds and split again, so 1 minute and 90 seconds, which is
        // 150 seconds, reads as 2 minutes and 30 seconds on the label.
        var clock = Label(raceOff, "Timetrial", Centre, new Vector2(0, -16), new Vector2(380, 100), Timetrials.Format((minutes * 60 + seconds) / 60, (minutes * 60 + seconds) % 60), 88, UiTheme.Bright);
        var tt = clock.SceneObject.AddComponent<Timetrials>();
        tt.timeText = clock;
        tt.minutes = minutes;
        tt.sec = seconds;
        // The clock shows its length from the grid; it counts from the release.
        raceOff.SetActive(false);
        r.RaceOFF = raceOff;
        r.Clock = clock.SceneObject;
        r.ClockBehaviour = tt;

        var top = Fill(canvas, "topBar");
        r.TopBar = top;
        var pause = Button(top, PauseButton, TopRight, new Vector2(-40, -40), new Vector2(120, 120), "II", UiTheme.GlassLight, 56, ButtonLook.Race, radius: 26, pivot: TopRight);
        // Both the Escape key and the pause action press this button. The resume button gets the
        // same two bindings in WirePause, so one input toggles the menu.
        pause.Bind(Key.Escape).Bind(InputAction.Pause);
        // The frame rate sits on a dark chip of its own: bare text was lost against a bright sky.
        var fps = Box(top, "fps", TopRight, new Vector2(-180, -40), new Vector2(190, 60), UiTheme.Glass, 18, TopRight, UiTheme.Edge);
        Label(fps, "fpsText", Centre, Vector2.Zero, new Vector2(174, 52), "FPS --", 38, UiTheme.Bright).SceneObject.AddComponent<FpsDisplay>();
        // Hidden until asked for. WirePause finds this chip by its name and gives it to the pause
        // manager, whose SetFps is called by the toggle in the pause menu.
        fps.SetActive(false);
    }

    /// <summary>
    /// Builds two lists in the same place: the final standings and the race manager's own list.
    /// Here `cars` counts the player as well as the opponents.
    /// </summary>
    private static void BuildStandings(SceneObject screen, RaceScene r, int cars)
    {
        BuildResultStandings(screen, r, cars);
        // The race manager's list lives in a holder of its own, hidden once the result standings show.
        var canvas = Fill(screen, "managerStandings");
        r.ManagerList = canvas;
        // Entries step up by 50 from −112 around the folder's middle; the template sits on top as the header.
        var at = new Vector2(300, 0);
        // The backdrop reaches half a row plus 10 beyond the first entry and the header. With 4
        // cars the entries are at −112, −62, −12 and 38 and the header at 88, so it runs from −144
        // to 120: 264 high, centred on −12.
        float bottom = -112 - RowHeight / 2 - 10;
        float top = -112 + 50 * cars + RowHeight / 2 + 10;
        var back = Box(canvas, "standingsBackdrop", new Vector2(0, 0.5f), at + new Vector2(0, (bottom + top) / 2), new Vector2(480, top - bottom), UiTheme.Glass, 22, outline: UiTheme.Edge);
        back.SetActive(false);
        r.ListBackdrop = back;

        // Rows are placed from the folder's middle, so its height of 10 does not limit them. It
        // shares `at` with the backdrop, and moving only one would pull the rows off their
        // background.
        var folder = Rect(canvas, "standings", new Vector2(0, 0.5f), at, new Vector2(440, 10));
        r.ListFolder = folder;

        var row = Box(folder, "standingsEntry", Centre, new Vector2(0, -112 + 50 * cars), new Vector2(440, RowHeight), new Color(1, 1, 1, 0.08f), 12);
        Label(row, Names.vehicleName, Centre, new Vector2(-50, 0), new Vector2(300, RowHeight), "CAR", 30, UiTheme.Bright, align: TextAlign.Left);
        Label(row, Names.vehicleNode, Centre, new Vector2(140, 0), new Vector2(140, RowHeight), "STATUS", 26, UiTheme.Go, align: TextAlign.Right);
        row.SetActive(false);
        r.ListTemplate = row;
    }

    private static void BuildResultStandings(SceneObject canvas, RaceScene r, int cars)
    {
        // The distance between row centres; rows are 44 high, which leaves gaps of 6. With 4 cars
        // the panel is 224 high and the rows sit at 75, 25, −25 and −75; a single car gets one row
        // at 0. Dividing by 2f keeps the half step for an even number of cars.
        const float step = 50f;
        var panel = Box(canvas, "resultStandings", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(480, cars * step + 24), UiTheme.Glass, 22, outline: UiTheme.Edge);
        var rows = new ResultStandings.Row[cars];
        for (int i = 0; i < cars; i++)
        {
            var row = Box(panel, "row" + (i + 1), Centre, new Vector2(0, (cars - 1) / 2f * step - i * step), new Vector2(456, RowHeight), new Color(1, 1, 1, 0.06f), 12);
            // The texts start empty and the row keeps direct references to its labels, so
            // ResultStandings can fill them without searching by name.
            rows[i] = new ResultStandings.Row
            {
                Root = row,
                Back = row.GetComponent<Panel>()!,
                Place = Label(row, "place", Centre, new Vector2(-200, 0), new Vector2(40, RowHeight), "", 30, UiTheme.Amber),
                Name = Label(row, Names.vehicleName, Centre, new Vector2(-50, 0), new Vector2(220, RowHeight), "", 28, UiTheme.Bright, align: TextAlign.Left),
                Mark = Label(row, "you", Centre, new Vector2(95, 0), new Vector2(70, RowHeight), "", 26, UiTheme.Amber),
                Time = Label(row, "time", Centre, new Vector2(178, 0), new Vector2(100, RowHeight), "", 26, UiTheme.Go, align: TextAlign.Right),
            };
        }
        panel.SetActive(false);
        r.ResultStandingsPanel = panel;
        r.ResultRows = rows;
    }

    private static SceneObject ResultPanel(SceneObject canvas, string name, string title, Color titleColor, string line, string? prize)
    {
        // The height of 560 is shared out tightly. Measured from the top, the prize ends at 350,
        // the time and best labels added by RaceRecordsContent take 356 to 412, and the 100 high
        // buttons, 44 above the bottom, begin at 416. Making the panel lower or the buttons taller
        // makes them collide.
        var p = Box(canvas, name, Centre, new Vector2(120, 0), new Vector2(820, 560), UiTheme.GlassLight, 36, outline: titleColor.WithAlpha(0.8f));
        p.GetComponent<Panel>()!.OutlineWidth = 5;
        Box(p, "band", Top, new Vector2(0, -36), new Vector2(620, 8), titleColor, 4, pivot: new Vector2(0.5f, 1));
        Label(p, "title", Top, new Vector2(0, -60), new Vector2(800, 120), title, 104, titleColor, pivot: new Vector2(0.5f, 1));
        Label(p, "line", Top, new Vector2(0, -190), new Vector2(780, 50), line, 34, UiTheme.Dim, bold: false, pivot: new Vector2(0.5f, 1));
        // A losing panel passes null and has no prize label; the space stays empty so the parts
        // below keep their places on both kinds of panel.
        if (prize != null)
            Label(p, "prize", Top, new Vector2(0, -250), new Vector2(780, 100), prize, 88, UiTheme.Prize, pivot: new Vector2(0.5f, 1));
        p.SetActive(false);
        return p;
    }

    private static void BuildResultPanels(SceneObject canvas, RaceScene r, Difficulty difficulty)
    {
        // The panel names here also become the first part of their button names, as in "drag first
        // collect", so renaming a panel renames its buttons.
        var first = ResultPanel(canvas, "drag first", "1ST PLACE", UiTheme.Gold, "You took the drag race!", "$" + RaceDifficulty.Prize(GameManager.FirstPrize, difficulty));
        var second = ResultPanel(canvas, "drag second", "2ND PLACE", UiTheme.Silver, "So close. The podium pays.", "$" + RaceDifficulty.Prize(GameManager.SecondPrize, difficulty));
        var third = ResultPanel(canvas, "drag third", "3RD PLACE", UiTheme.Bronze, "On the podium.", "$" + RaceDifficulty.Prize(GameManager.ThirdPrize, difficulty));
        var dragRetry = ResultPanel(canvas, "drag retry", "YOU LOST", UiTheme.RaceRed, "Finish in the top three to win a prize.", null);
        r.DragPanels = new ModePanels(first, second, third, dragRetry);

        var duoWin = ResultPanel(canvas, "duo win", "YOU WIN!", UiTheme.Gold, "First across the line takes it all.", "$" + RaceDifficulty.Prize(GameManager.DuoPrize, difficulty));
        var duoRetry = ResultPanel(canvas, "duo retry", "YOU LOST", UiTheme.RaceRed, "Only first place wins a duel.", null);
        // A duel has no second or third panel, so those two are null and code that walks over the
        // panels of a mode must allow for that.
        r.DuoPanels = new ModePanels(duoWin, null, null, duoRetry);

        // Shows FirstPrize, as the drag win does, and WireResults connects both to gm.FirstWin.
        // Caption and payment are set in different places and have to be changed together.
        var ttWin = ResultPanel(canvas, "timetrial win", "BEAT THE CLOCK!", UiTheme.Gold, "You reached the finish in time.", "$" + RaceDifficulty.Prize(GameManager.FirstPrize, difficulty));

        // A lost time trial leaves the race running: a banner, not a full panel.
        var ttRetry = Box(canvas, "timetrial retry", Top, new Vector2(0, -200), new Vector2(760, 210), UiTheme.GlassLight, 28, pivot: new Vector2(0.5f, 1), outline: UiTheme.RaceRed);
        // The banner is only 210 high: the title takes 14 to 84 from the top and the small buttons
        // 106 to 186. With no room left for times, RaceRecordsContent hangs them in a strip below
        // it.
        Label(ttRetry, "title", Top, new Vector2(0, -14), new Vector2(740, 70), "BEATEN TO THE LINE", 56, UiTheme.RaceRed, pivot: new Vector2(0.5f, 1));
        ttRetry.SetActive(false);
        r.TimeTrialPanels = new ModePanels(ttWin, null, null, ttRetry);

        r.TimeUpPanel = ResultPanel(canvas, "timetrial lost", "TIME'S UP", UiTheme.RaceRed, "The clock ran out before the finish.", null);
    }

    private static void BuildPauseMenu(SceneObject canvas, RaceScene r, string title)
    {
        var pause = Fill(canvas, "pauseMenu");
        // The shade takes the pointer, so a press beside the menu does not reach the pedals, which
        // stay on the screen during a pause.
        Paint(pause, UiTheme.Shade).BlocksPointer = true;
        var box = Box(pause, "panel", Centre, Vector2.Zero, new Vector2(640, 760), UiTheme.GlassLight, 36, outline: UiTheme.Edge);
        Label(box, "title", Top, new Vector2(0, -40), new Vector2(600, 100), "PAUSED", 92, UiTheme.Bright, pivot: new Vector2(0.5f, 1));
        // A track without a title gets no line at all, and the buttons do not move up.
        if (title.Length > 0)
            Label(box, "track", Top, new Vector2(0, -138), new Vector2(600, 40), title.ToUpperInvariant(), 30, UiTheme.Amber, pivot: new Vector2(0.5f, 1));
        // Names and captions are parallel arrays and must keep the same length and order. The
        // buttons start at 200, 300, 400 and 500 below the top, and the last ends at 584, just
        // above the settings at 600, so a fifth would not fit in this box.
        string[] names = { ResumeButton, RestartButton, MainMenuButton, ExitButton };
        string[] captions = { "RESUME", "RESTART", "MAIN MENU", "EXIT" };
        for (int i = 0; i < names.Length; i++)
            Button(box, names[i], Top, new Vector2(0, -200 - i * 100), new Vector2(460, 84), captions[i], i == 0 ? UiTheme.ButtonHot : UiTheme.ButtonFace, 40, ButtonLook.Race, pivot: new Vector2(0.5f, 1));

        var settings = Rect(box, "settings", Bottom, new Vector2(0, 40), new Vector2(560, 120), new Vector2(0.5f, 0));
        Label(settings, "fpsCaption", new Vector2(0, 1), new Vector2(0, -22), new Vector2(260, 40), "SHOW FPS", 28, UiTheme.Dim, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        Rect(settings, "fpsToggle", new Vector2(1, 1), new Vector2(0, -22), new Vector2(84, 42), new Vector2(1, 0.5f)).AddComponent<Toggle>();
        Label(settings, "volumeCaption", new Vector2(0, 0), new Vector2(0, 24), new Vector2(200, 40), "VOLUME", 28, UiTheme.Dim, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var volume = Rect(settings, "volume", new Vector2(1, 0), new Vector2(0, 24), new Vector2(320, 20), new Vector2(1, 0.5f)).AddComponent<Slider>();
        // The range matches the audio value named "volume", which WirePause copies in unconverted;
        // 0 is the loudest setting offered here.
        volume.minValue = -40;
        volume.maxValue = 0;
        volume.FillColor = UiTheme.RaceRed;
        pause.SetActive(false);
        r.PauseMenu = pause;

        var confirm = Fill(canvas, "confirmMenu");
        Paint(confirm, UiTheme.Shade).BlocksPointer = true;
        var dialog = Box(confirm, "panel", Centre, Vector2.Zero, new Vector2(1000, 420), UiTheme.GlassLight, 36, outline: UiTheme.RaceRed);
        // Empty because one dialog serves three questions; WirePause gives this label to the pause
        // manager as confirmText.
        Label(dialog, "question", Top, new Vector2(0, -50), new Vector2(920, 150), "", 46, UiTheme.Bright, pivot: new Vector2(0.5f, 1));
        // The three confirming buttons lie exactly on top of one another and differ in name,
        // caption and handler. WirePause hands each to its own field of the pause manager, so the
        // one that fits the question can be shown.
        Button(dialog, ConfirmRestartButton, Bottom, new Vector2(-210, 50), new Vector2(360, 96), "RESTART", UiTheme.ButtonHot, 42, ButtonLook.Race, pivot: new Vector2(0.5f, 0));
        Button(dialog, ConfirmMainMenuButton, Bottom, new Vector2(-210, 50), new Vector2(360, 96), "MAIN MENU", UiTheme.ButtonHot, 42, ButtonLook.Race, pivot: new Vector2(0.5f, 0));
        Button(dialog, ConfirmExitButton, Bottom, new Vector2(-210, 50), new Vector2(360, 96), "EXIT", UiTheme.ButtonHot, 42, ButtonLook.Race, pivot: new Vector2(0.5f, 0));
        Button(dialog, CancelButton, Bottom, new Vector2(210, 50), new Vector2(360, 96), "CANCEL", UiTheme.ButtonFace, 42, ButtonLook.Race, pivot: new Vector2(0.5f, 0));
        confirm.SetActive(false);
        r.ConfirmMenu = confirm;
        // WirePause binds these to the pause manager.
    }

    // ---- wiring ---------------------------------------------------------------------------------

    private static Button ButtonIn(SceneObject root, string path)
    {
        // Walks down from the root one name at a time, so "panel/resume" would first find "panel"
        // and then "resume" in it. A missing step throws with the name that was not found, which
        // reveals a renamed button while the scene is built instead of as a dead button in the
        // race.
        var t = root.Transform;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException($"No '{part}' under '{root.Name}'.");
        return t.Object.GetComponent<Button>()!;
    }

    /// <summary>
    /// Connects the press and the release of each pedal to the race manager, which holds the
    /// resulting pedal state; PlayerDriver copies that state to the car on each physics step. Both
    /// ends are needed: without the release handler a pedal would stay down after it is let go.
    /// </summary>
    private static void WireControls(RaceScene r, GameManager gm)
    {
        var c = r.Controls;
        var gas = ButtonIn(c, AccelerateButton).Bind(InputAction.Accelerate);
        gas.heldControl = true;
        gas.onPress.AddListener(gm.accelerationDown);
        gas.onRelease.AddListener(gm.accelerationUp);
        var brake = ButtonIn(c, BrakeButton).Bind(InputAction.Brake);
        brake.heldControl = true;
        brake.onPress.AddListener(gm.brakeDown);
        brake.onRelease.AddListener(gm.brakeUp);
        var hand = ButtonIn(c, HandbrakeButton).Bind(InputAction.Handbrake);
        hand.heldControl = true;
        hand.onPress.AddListener(gm.handbrakeDown);
        hand.onRelease.AddListener(gm.handbrakeUp);
        var nitro = ButtonIn(c, NitrousButton).Bind(InputAction.Nitrous);
        nitro.heldControl = true;
        nitro.onPress.AddListener(gm.n20Down);
        nitro.onRelease.AddListener(gm.n20Up);
    }

    /// <summary>
    /// Creates the pause manager, gives it the menu parts and connects the buttons of both menus.
    /// It relies on the object names used in BuildTopBar and BuildPauseMenu, and it must run after
    /// them.
    /// </summary>
    private static void WirePause(Scene scene, RaceScene r)
    {
        var m = scene.CreateObject("pauseManager").AddComponent<Manager>();
        var dialog = r.ConfirmMenu.FindChild("panel")!;
        m.confirmText = dialog.FindChild("question")!.GetComponent<TextLabel>();
        m.Pausemenu = r.PauseMenu;
        m.confirmmenu = r.ConfirmMenu;
        m.restartbtn = dialog.FindChild(ConfirmRestartButton);
        m.mainmenubtn = dialog.FindChild(ConfirmMainMenuButton);
        m.exitbtn = dialog.FindChild(ConfirmExitButton);
        // The pedals stay (dimmed, behind a dimmer that takes the pointer): hidden buttons would miss the
        // release of a key let go during the pause, and the car would drive off on its own on resume.
        m.OFF1 = r.Dashboard;
        m.OFF2 = r.TopBar;
        m.fps = r.TopBar.FindChild("fps");
        m.mainAudio = scene.Engine?.Audio;
        r.PauseManager = m;

        // Stopping and resuming are two buttons with two handlers, Pausemenuactive here and
        // Pausemenudeactive on the resume button below.
        ButtonIn(r.TopBar, PauseButton).onClick.AddListener(m.Pausemenuactive);
        var box = r.PauseMenu.FindChild("panel")!;
        // The pause key resumes too: the pause button is hidden while the menu shows, so they never clash.
        var resume = ButtonIn(box, ResumeButton).Bind(Key.Escape).Bind(InputAction.Pause);
        resume.onClick.AddListener(m.Pausemenudeactive);
        ButtonIn(box, RestartButton).onClick.AddListener(m.restartbutton);
        ButtonIn(box, MainMenuButton).onClick.AddListener(m.mainmenubutton);
        ButtonIn(box, ExitButton).onClick.AddListener(m.exitbutton);
        // The dialog's buttons use different handlers from the menu's: the menu calls
        // restartbutton, the dialog restrtactive, and likewise for the other two pairs. The retry
        // buttons on the result panels also call restrtactive, so they skip the question.
        ButtonIn(dialog, ConfirmRestartButton).onClick.AddListener(m.restrtactive);
        ButtonIn(dialog, ConfirmMainMenuButton).onClick.AddListener(m.mainmenuactive);
        ButtonIn(dialog, ConfirmExitButton).onClick.AddListener(m.exitactive);
        // Escape backs out of the dialog as well, but the pause action is not bound here, unlike
        // on the resume button.
        ButtonIn(dialog, CancelButton).Bind(Key.Escape).onClick.AddListener(m.confirmmenudeactive);

        var settings = box.FindChild("settings")!;
        settings.FindChild("fpsToggle")!.GetComponent<Toggle>()!.onValueChanged.AddListener(m.SetFps);
        var volume = settings.FindChild("volume")!.GetComponent<Slider>()!;
        // The slider takes the current volume before the listener is added, so setting it does not
        // come back as a change made by the player. Without an engine, or if the value cannot be
        // read, the slider keeps its initial value.
        if (scene.Engine != null && scene.Engine.Audio.GetFloat("volume", out var db)) volume.value = db;
        volume.onValueChanged.AddListener(m.SetVolume);
    }

    private static void WireResults(RaceScene r, GameManager gm, LevelScript? levels)
    {
        var restart = r.PauseManager;
        // Winning panels pay, record the level as passed and return to the garage in one press.
        Collect(r.DragPanels.Win, gm.FirstWin, levels, gm, withRetry: false);
        // Second and third place pay but get null for the levels, so only a win can mark the level
        // as passed. They leave room for a retry button, added further down by RetryOnly.
        Collect(r.DragPanels.Second!, gm.SecondWin, null, gm, withRetry: true);
        Collect(r.DragPanels.Third!, gm.ThirdWin, null, gm, withRetry: true);
        Collect(r.DuoPanels.Win, gm.Duopassed, levels, gm, withRetry: false);
        Collect(r.TimeTrialPanels.Win, gm.FirstWin, levels, gm, withRetry: false);
        RetryAndGarage(r.DragPanels.Retry, restart, gm);
        RetryAndGarage(r.DuoPanels.Retry, restart, gm);
        RetryAndGarage(r.TimeUpPanel, restart, gm);
        RetryAndGarage(r.TimeTrialPanels.Retry, restart, gm, small: true);
        RetryOnly(r.DragPanels.Second!, restart);
        RetryOnly(r.DragPanels.Third!, restart);
    }

    /// <summary>
    /// Adds the button that takes the prize. With a retry beside it, it is 340 wide and moved 190
    /// to the left, covering −360 to −20; alone it is 460 wide and centred.
    /// </summary>
    private static void Collect(SceneObject panel, Action prize, LevelScript? levels, GameManager gm, bool withRetry)
    {
        var b = Button(panel, panel.Name + CollectSuffix, Bottom, new Vector2(withRetry ? -190 : 0, 44), new Vector2(withRetry ? 340 : 460, 100), "COLLECT", UiTheme.ButtonHot, 46, ButtonLook.Race, radius: 24, pivot: new Vector2(0.5f, 0));
        // The handlers are added in the order pay, record the level, leave for the garage. Loading
        // the next scene stays last so that the prize and the progress are dealt with before the
        // race goes away.
        b.onClick.AddListener(prize);
        if (levels != null) b.onClick.AddListener(levels.Pass);
        b.onClick.AddListener(gm.loadAwakeScene);
    }

    /// <summary>
    /// The right half of the pair begun by Collect with withRetry set: it covers 20 to 360, which
    /// leaves a gap of 40 between them. On a panel whose collect button is centred the two would
    /// overlap.
    /// </summary>
    private static void RetryOnly(SceneObject panel, Manager m)
    {
        var b = Button(panel, panel.Name + RetrySuffix, Bottom, new Vector2(190, 44), new Vector2(340, 100), "RETRY", UiTheme.ButtonFace, 46, ButtonLook.Race, radius: 24, pivot: new Vector2(0.5f, 0));
        b.onClick.AddListener(m.restrtactive);
    }

    /// <summary>
    /// For the panels that pay nothing: race again or go back to the garage. The small form, 80
    /// high and 24 above the bottom, exists for the low time trial banner, where the normal buttons
    /// would run into the title.
    /// </summary>
    private static void RetryAndGarage(SceneObject panel, Manager m, GameManager gm, bool small = false)
    {
        var size = small ? new Vector2(300, 80) : new Vector2(340, 100);
        float dy = small ? 24 : 44;
        var retry = Button(panel, panel.Name + RetrySuffix, Bottom, new Vector2(-190, dy), size, "RETRY", UiTheme.ButtonHot, small ? 38 : 46, ButtonLook.Race, radius: 22, pivot: new Vector2(0.5f, 0));
        retry.onClick.AddListener(m.restrtactive);
        var garage = Button(panel, panel.Name + GarageSuffix, Bottom, new Vector2(190, dy), size, "GARAGE", UiTheme.ButtonFace, small ? 38 : 46, ButtonLook.Race, radius: 22, pivot: new Vector2(0.5f, 0));
        garage.onClick.AddListener(gm.loadAwakeScene);
    }
}
