using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Records;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>
/// Times the player's race, keeps the personal best of the track and mode, records the run and plays
/// the best one back as a ghost (Time Trial; other modes when <see cref="ghostInAllModes"/>), shows split
/// times against the best on the way, and writes the time, and a new best, on the result panels.
/// It sits after the race manager in the scene, so on every physics step it sees the countdown already run.
/// </summary>
public sealed class RaceRecords : Behaviour
{
    public GameManager? manager;
    /// <summary>The volume whose crossing finishes the race; the split points are measured up to it.</summary>
    public SceneObject? finish;
    /// <summary>One label per result panel for the race time, and one beside it for the best.</summary>
    public TextLabel?[] timeLabels = System.Array.Empty<TextLabel?>();
    public TextLabel?[] bestLabels = System.Array.Empty<TextLabel?>();
    public TextLabel? splitLabel;
    public Minimap? minimap;
    public bool ghostInAllModes;
    public float[] splitFractions = SplitTimes.DefaultFractions;
    public float splitSeconds = 2f;
    public Color aheadColor = new(0.3f, 1f, 0.4f);
    public Color behindColor = new(1f, 0.3f, 0.25f);
    public Color evenColor = new(1f, 1f, 1f);
    public Color newBestColor = new(1f, 0.82f, 0.2f);
    public Color bestColor = new(0.72f, 0.75f, 0.82f);

    [NotCopied] private controller? _player;
    [NotCopied] private TrackProgress? _progress;
    [NotCopied] private CarProgress? _place;
    [NotCopied] private float _splitShown;
    [NotCopied] private bool _done;
    [NotCopied] private bool _looksReady;
    [NotCopied] private GhostTrace? _ghostTrace;

    public RaceTimer Timer { get; } = new();
    public string Track { get; private set; } = "";
    public int Mode { get; private set; } = 1;
    public RecordBook? Book { get; private set; }
    public BestRun? PreviousBest { get; private set; }
    public BestRun? LastRun { get; private set; }
    public bool NewBest { get; private set; }
    public GhostRecorder? Recorder { get; private set; }
    public GhostPlayer? Ghost { get; private set; }
    public SplitTimes? Splits { get; private set; }
    public TrackProgress? Progress => _progress;
    /// <summary>The split shown last: its index and its difference in steps (null before the first).</summary>
    public (int Split, int Delta)? LastSplit { get; private set; }

    protected override void Start()
    {
        Track = Engine.ActiveScene.Name;
        int sel = Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>()?.TrackSel ?? 1;
        Mode = sel is >= 1 and <= 3 ? sel : 1;
        _player = manager?.RR;
        if (_player == null) { Enabled = false; return; }
        var car = _player.SceneObject;

        Book = RecordBook.ForMode(RecordBook.FolderOf(Engine.Prefs.FilePath), Mode, RaceDifficulty.Current(Engine), Engine.Log.Info);
        PreviousBest = Book.Best(Track, Mode);

        bool ghostMode = Mode == 2 || ghostInAllModes;
        if (ghostMode) Recorder = new GhostRecorder(car.Transform, _player.carName);
        if (ghostMode && Book.GhostPath(Track, Mode) is { } path)
        {
            _ghostTrace = GhostFile.Read(path, Track, Mode, out var problem);
            if (problem != null) Engine.Log.Info(problem);
        }

        var nodes = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>()?.nodes;
        if (nodes != null && finish != null)
        {
            var points = new List<Vector3>(nodes.Count);
            foreach (var n in nodes) points.Add(n.Transform.Position);
            _progress = TrackProgress.Between(points, car.Transform.Position, finish.Transform.Position);
        }
        _place = car.GetComponent<CarProgress>();
        if (_progress != null) _place?.Measure(_progress);
        if (_progress != null) Splits = new SplitTimes(_progress.Length, splitFractions, PreviousBest?.Splits);
        if (splitLabel != null) splitLabel.text = "";
    }

    // The car shows its spoiler and colour from its own start, which may come after this one: the
    // ghost and the minimap copy its looks on the first tick.
    private void EnsureLooks()
    {
        if (_looksReady || _player == null) return;
        _looksReady = true;
        var car = _player.SceneObject;
        if (_ghostTrace != null) Ghost = GhostPlayer.Create(Engine.ActiveScene, car, _ghostTrace);
        if (minimap != null && _progress != null)
        {
            var rivals = new List<Transform>();
            foreach (var o in Engine.FindAllWithTag(Tags.AI)) rivals.Add(o.Transform);
            var player = _player;
            minimap.Setup(_progress.Points, rivals, car.Transform, PlayerColour(car), Ghost?.Root.Transform, () => player.hasFinished);
        }
    }

    private static Color PlayerColour(SceneObject car)
    {
        // The body colour the player chose: the car's upgrade component knows it, else the first body part.
        var body = car.GetComponent<carModifier>()?.car?.GetComponent<Platform.Effects.MeshRenderer>()?.material;
        if (body != null) return body.color;
        return new Color(0.2f, 0.6f, 1f);
    }

    protected override void FixedUpdate()
    {
        EnsureLooks();
        if (_done || manager == null || _player == null) return;
        bool released = manager.timeLeft <= 0;
        if (!Timer.BeforeStep(released, _player.hasFinished))
        {
            if (Timer.Finished) Finish();
            return;
        }
        // The pose before this step is the pose after the steps counted before it.
        int before = Timer.Steps - 1;
        Recorder?.Sample();
        // The ghost moves on the steps, to where the run was after this one, and is drawn between them.
        Ghost?.Show(Timer.Steps);
        if (Splits != null && _place != null)
        {
            int split = Splits.Check(before, _place.Along);
            if (split >= 0) ShowSplit(split);
        }
    }

    protected override void Update()
    {
        EnsureLooks();
        if (!_done && _player != null && _player.hasFinished) { Timer.Finish(); Finish(); }
        Ghost?.Show(Timer.Steps);
        minimap?.Refresh();
        if (_splitShown > 0)
        {
            _splitShown -= Time.DeltaTime;
            if (_splitShown <= 0 && splitLabel != null) splitLabel.text = "";
        }
    }

    private void ShowSplit(int split)
    {
        if (Splits == null || !Splits.HasBest(split) || splitLabel == null) return;
        int delta = Splits.Delta(split);
        LastSplit = (split, delta);
        splitLabel.text = RaceTime.FormatDelta(delta);
        splitLabel.color = delta < 0 ? aheadColor : delta > 0 ? behindColor : evenColor;
        _splitShown = splitSeconds;
    }

    private void Finish()
    {
        if (_done || _player == null || Book == null) return;
        _done = true;
        Recorder?.Sample();
        int steps = Timer.Steps;
        LastRun = new BestRun(steps, _player.carName, Splits?.ToArray() ?? System.Array.Empty<int>());
        NewBest = Book.Offer(Track, Mode, LastRun);
        if (NewBest)
        {
            // The ghost goes first: a kill between the two writes leaves a ghost at least as fast as the record.
            if (Recorder is { Complete: true } && Book.GhostPath(Track, Mode) is { } path)
            {
                try { GhostFile.Write(path, Recorder.Trace, Track, Mode); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Info($"Ghost {path} could not be written ({e.Message})."); }
            }
            Book.Save();
        }

        string time = "TIME " + RaceTime.Format(steps);
        string best; Color colour;
        if (NewBest)
        {
            best = PreviousBest == null ? "NEW BEST" : "NEW BEST " + RaceTime.FormatDelta(steps - PreviousBest.Steps);
            colour = newBestColor;
        }
        else
        {
            best = "BEST " + RaceTime.Format(PreviousBest!.Steps);
            colour = bestColor;
        }
        foreach (var l in timeLabels) if (l != null) l.text = time;
        foreach (var l in bestLabels) if (l != null) { l.text = best; l.color = colour; }
    }
}
