using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Platform;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Race.HudKit;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Replays;

/// <summary>
/// Adds replays to a race scene: the recorder of every race; on a track, the viewer's screen, a REPLAY
/// button under every result panel, and the keeping of the best Time Trial run's replay beside its ghost.
/// </summary>
public static class ReplayContent
{
    public const string RecorderName = "replayRecorder";
    public const string ViewerName = "replayViewer";
    public const string ScreenName = "replayScreen";
    /// <summary>The REPLAY button under a result panel is named "&lt;panel&gt; replay".</summary>
    public const string ReplaySuffix = " replay";
    public const string PlayButton = "replayPlay", StepButton = "replayStep", BackStepButton = "replayBackStep",
        SlowerButton = "replaySlower", FasterButton = "replayFaster", RestartButton = "replayRestart",
        CameraButton = "replayCamera", CarButton = "replayCar", HudButton = "replayHud", ExitButton = "replayExit",
        SeekBar = "replaySeek";

    public static ReplayRecorder AddRecorder(Scene scene, RaceScene r)
    {
        var recorder = scene.CreateObject(RecorderName).AddComponent<ReplayRecorder>();
        recorder.manager = r.Manager;
        recorder.reset = r.Reset;
        return recorder;
    }

    /// <summary>The viewer and the REPLAY buttons; <paramref name="content"/> re-simulates the replays it checks.</summary>
    public static ReplayViewer AddViewer(Scene scene, RaceScene r, ContentSource content)
    {
        var viewer = BuildScreen(scene, r, content);
        var keeper = scene.CreateObject("replayKeeper").AddComponent<ReplayKeeper>();
        keeper.recorder = r.Recorder;
        keeper.records = r.Records;
        keeper.viewer = viewer;
        foreach (var panel in new[] { r.DragPanels.Win, r.DragPanels.Second, r.DragPanels.Third, r.DragPanels.Retry, r.DuoPanels.Win, r.DuoPanels.Retry, r.TimeTrialPanels.Win, r.TimeUpPanel })
        {
            if (panel == null) continue;
            var b = Button(panel, panel.Name + ReplaySuffix, Bottom, new Vector2(0, -18), new Vector2(300, 80), "REPLAY", ButtonFace, 38, ButtonLook.Race, radius: 22, pivot: new Vector2(0.5f, 1));
            b.onClick.AddListener(keeper.watch);
        }
        return viewer;
    }

    private static ReplayViewer BuildScreen(Scene scene, RaceScene r, ContentSource content)
    {
        var o = scene.CreateObject(ScreenName);
        o.AddComponent<Canvas>().SortOrder = 30;
        var v = scene.CreateObject(ViewerName).AddComponent<ReplayViewer>();
        v.content = content;
        v.manager = r.Manager;
        v.raceCanvas = r.Canvas;
        v.roadHalfWidth = r.Reset.roadHalfWidth;
        v.screen = o;
        v.title = Label(o, "replayTitle", TopLeft, new Vector2(40, -34), new Vector2(1100, 50), "", 38, Amber, align: TextAlign.Left, pivot: TopLeft);
        var kph = Box(o, "replaySpeedBox", TopLeft, new Vector2(40, -96), new Vector2(230, 90), Glass, 18, TopLeft, Edge);
        v.kphBox = kph;
        v.status = Label(kph, "replayKph", Centre, new Vector2(-55, 0), new Vector2(140, 80), "0", 64, Bright, align: TextAlign.Right);
        Label(kph, "replayKphUnit", Centre, new Vector2(65, -12), new Vector2(80, 40), "KM/H", 24, Dim, align: TextAlign.Left, bold: false);
        v.message = Label(o, "replayMessage", Centre, Vector2.Zero, new Vector2(1700, 90), "", 46, Bright);

        // Leaving and the HUD switch stay on screen with the HUD off.
        var corner = Rect(o, "replayCorner", TopRight, new Vector2(-40, -34), new Vector2(420, 90), TopRight);
        v.corner = corner;
        Control(corner, HudButton, "HUD", new Vector2(-250, 0), 160, v.ToggleHud, Key.H, Key.F1);
        Control(corner, ExitButton, "EXIT", new Vector2(0, 0), 220, v.Leave, Key.Escape, Key.GamepadB, Key.GamepadStart);

        var bar = Box(o, "replayBar", Bottom, new Vector2(0, 24), new Vector2(1840, 200), Glass, 24, new Vector2(0.5f, 0), Edge);
        v.bar = bar;
        v.clock = Label(bar, "replayClock", TopLeft, new Vector2(30, -16), new Vector2(200, 56), "0:00.0", 44, Bright, align: TextAlign.Left, pivot: TopLeft);
        var seek = Rect(bar, SeekBar, Top, new Vector2(110, -34), new Vector2(1540, 26), Top).AddComponent<Slider>();
        seek.FillColor = RaceRed;
        // The part still to come must show against the dark glass.
        seek.BackColor = new Color(1f, 1f, 1f, 0.2f);
        v.seek = seek;
        // The row of controls is centred in the bar: 1698 wide with its gaps.
        float x = -849;
        Button Add(string name, string caption, float width, Action click, params Key[] keys)
        {
            var b = Control(bar, name, caption, new Vector2(x + width / 2, 44), width, click, keys, bottom: true);
            x += width + 14;
            return b;
        }
        v.playCaption = Caption(Add(PlayButton, "PAUSE", 200, v.TogglePlay, Key.Space, Key.GamepadA));
        Add(BackStepButton, "< STEP", 170, v.StepBack, Key.Left, Key.GamepadLeft);
        Add(StepButton, "STEP >", 170, v.StepForward, Key.Right, Key.GamepadRight);
        Add(SlowerButton, "SLOWER", 170, v.Slower, Key.Down, Key.GamepadLeftBumper, Key.GamepadDown);
        v.speedCaption = Caption(Add(FasterButton, "x1", 130, v.Faster, Key.Up, Key.GamepadRightBumper, Key.GamepadUp));
        Add(RestartButton, "RESTART", 200, v.Restart, Key.Backspace, Key.GamepadSelect);
        v.viewCaption = Caption(Add(CameraButton, "CHASE", 260, v.NextCamera, Key.C, Key.GamepadX));
        v.carCaption = Caption(Add(CarButton, "CAR", 300, v.NextCar, Key.F, Key.GamepadY));
        Label(bar, "replayKeys", Bottom,
            new Vector2(0, 8), new Vector2(1800, 30), "SPACE PLAY   LEFT/RIGHT STEP   UP/DOWN SPEED   BACKSPACE RESTART   C CAMERA   F CAR   H HUD   ESC EXIT", 24, Dim, bold: false, pivot: new Vector2(0.5f, 0));
        v.Wire();
        o.SetActive(false);
        return v;
    }

    private static Button Control(SceneObject parent, string name, string caption, Vector2 at, float width, Action click, Key[] keys, bool bottom = false)
    {
        var b = Button(parent, name, bottom ? Bottom : TopRight, at, new Vector2(width, 76), caption, ButtonFace, 34, ButtonLook.Race, radius: 18, pivot: bottom ? new Vector2(0.5f, 0) : TopRight);
        b.Bind(keys).onClick.AddListener(click);
        return b;
    }

    private static Button Control(SceneObject parent, string name, string caption, Vector2 at, float width, Action click, params Key[] keys) =>
        Control(parent, name, caption, at, width, click, keys, bottom: false);

    private static TextLabel? Caption(Button b) => b.SceneObject.FindChild("caption")?.GetComponent<TextLabel>();
}

/// <summary>
/// Closes the race's recording into a replay: saved in the data folder's replays folder when a REPLAY
/// button asks (then watched from the file), and kept beside the ghost when a Time Trial run is the new best.
/// </summary>
public sealed class ReplayKeeper : Behaviour
{
    public ReplayRecorder? recorder;
    public RaceRecords? records;
    public ReplayViewer? viewer;

    [NotCopied] private bool _bestKept, _looked;
    [NotCopied] private Replay? _saved;

    /// <summary>Where the last replay went, or null.</summary>
    public string? SavedPath { get; private set; }

    private string? DataFolder => RecordBook.FolderOf(Engine.Prefs.FilePath);

    protected override void Update()
    {
        if (!_looked)
        {
            // A track opened by the map screen's REPLAY shows that replay instead of racing.
            _looked = true;
            if (viewer != null && MapBestReplay.TakePending(Engine) is { } path) { viewer.OpenFile(path, () => MapBestReplay.Leave(Engine)); return; }
        }
        if (_bestKept || records == null || recorder == null || !records.NewBest || records.Mode != 2) return;
        _bestKept = true;
        var ghost = records.Book?.GhostPath(records.Track, records.Mode);
        var replay = recorder.Summarize();
        if (ghost == null || replay == null) return;
        Save(ReplayFile.BestPathFor(ghost), replay);
    }

    /// <summary>The REPLAY button: saves this race's replay and opens the viewer on the saved file.</summary>
    public void watch()
    {
        if (viewer == null || recorder == null || viewer.IsOpen) return;
        var replay = _saved ?? recorder.Summarize();
        if (replay == null) { Engine.Log.Info("This race is too long to keep a replay."); return; }
        var folder = DataFolder;
        if (folder == null) { viewer.Open(replay); return; }
        if (_saved == null || SavedPath == null)
        {
            var path = ReplayFile.PathFor(folder, replay.Track, replay.Mode, replay.Date);
            if (!Save(path, replay)) { viewer.Open(replay); return; }
            _saved = replay;
        }
        viewer.OpenFile(SavedPath!);
    }

    private bool Save(string path, Replay replay)
    {
        try
        {
            ReplayFile.Write(path, replay);
            SavedPath = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info($"Replay {path} could not be written ({e.Message}).");
            return false;
        }
    }
}
