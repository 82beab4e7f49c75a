/*
 * Takes the viewer from a replay to a drawn race in three phases, all driven by Update. Open or
 * OpenFile saves the scene and stops its clock; Update then runs the check a slice at a time until
 * it fails or hands its pose cache to StartWatching. From there the fractional step _at is the one
 * source of what is seen: playback and the seek methods change it, and ShowStep derives the car
 * poses, clock, speed, seek bar and camera from it. Leave must follow an opening, refused or not,
 * because it alone restores the scene and runs the callback.
 */
using System.Numerics;
using Redline.Content.Records;
using Redline.Game.ai;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Replays;

/// <summary>
/// Watches a replay in the race scene it belongs to. The replay is first checked by re-simulation in an
/// engine of its own, which fills the pose cache; the viewer then draws every car from the cache, with
/// the race's own time stopped, so play, slow motion, single steps, restart and seeks all show exactly
/// the step a straight run shows. Cameras: chase, trackside, orbit and free; any car can be followed.
/// Leaving puts the cars, the camera and the race screen back as they were.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    /// <summary>
    /// Indexed by _speed together with SpeedTexts, so both arrays need the same length and order.
    /// The starting index 2 is normal speed.
    /// </summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public static readonly string[] SpeedTexts = { "x0.25", "x0.5", "x1", "x2", "x4" };
    public enum View { Chase, Trackside, Orbit, Free }
    /// <summary>
    /// Indexed by the number of a View value, so the order must match the enum.
    /// </summary>
    private static readonly string[] ViewTexts = { "CHASE", "TRACKSIDE", "ORBIT", "FREE" };
    /// <summary>How far apart the trackside cameras stand along the path, in metres.</summary>
    public const float TracksideSpacing = 70f;

    public ContentSource? content;
    public GameManager? manager;
    public SceneObject? raceCanvas;
    public float roadHalfWidth = 7f;
    public SceneObject? screen, bar, corner, kphBox;
    public TextLabel? title, status, clock, message, playCaption, speedCaption, viewCaption, carCaption;
    public Slider? seek;

    /// <summary>
    /// A refused replay leaves _cache null, and that null is what turns the controls and the
    /// drawing off while the viewer stays open.
    /// </summary>
    [NotCopied] private ReplayCheck? _check;
    [NotCopied] private PoseCache? _cache;
    [NotCopied] private readonly List<PoseCache.CarParts> _parts = new();
    [NotCopied] private Action? _leave;
    /// <summary>
    /// Position in steps, kept between 0 and the cache's Steps. The fraction matters: 10.5 is drawn
    /// between two steps, while Step reports 10.
    /// </summary>
    [NotCopied] private double _at;
    /// <summary>
    /// _syncing is true while the code itself moves the seek bar, so OnSeekBar can tell that from
    /// the user's hand. _snapCamera asks the next camera move to skip its smoothing.
    /// </summary>
    [NotCopied] private bool _open, _playing, _hud = true, _syncing, _snapCamera;
    /// <summary>
    /// -1 means none yet: no trackside spot chosen, and no clock or speed text written, so the
    /// first real value differs and is shown.
    /// </summary>
    [NotCopied] private int _speed = 2, _follow, _spot = -1, _shownClock = -1, _shownKph = -1;
    [NotCopied] private View _view;
    [NotCopied] private Vector3[] _spots = System.Array.Empty<Vector3>();
    [NotCopied] private string[] _clockTexts = System.Array.Empty<string>();
    [NotCopied] private float _orbit, _yaw, _pitch;
    [NotCopied] private Vector2 _lastPointer;
    // What the scene looked like before, to put back on leaving.
    [NotCopied] private Vector3[] _savedPositions = System.Array.Empty<Vector3>();
    [NotCopied] private Quaternion[] _savedRotations = System.Array.Empty<Quaternion>();
    [NotCopied] private PoseCache? _saved;
    /// <summary>
    /// Flat arrays, one entry per wheel: car c, wheel w is at c * PoseCache.Wheels + w, the same
    /// layout when saving and restoring.
    /// </summary>
    [NotCopied] private WheelHit[] _savedHits = System.Array.Empty<WheelHit>();
    [NotCopied] private bool[] _savedGrounded = System.Array.Empty<bool>();
    [NotCopied] private Vector3 _cameraPosition;
    [NotCopied] private Quaternion _cameraRotation;
    [NotCopied] private bool _canvasWasActive;
    [NotCopied] private float _timeScale;
    [NotCopied] private Transform? _camera;

    /// <summary>
    /// Ready-made texts for 0 to 999, so the speed and the percentage need no new string each
    /// frame. An index outside that range throws, hence the clamp in ShowStep.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();

    public bool IsOpen => _open;
    public bool Checking => _open && _check != null && !_check.Done;
    public bool Watching => _open && _cache != null;
    /// <summary>Why the replay was refused, in one line, or null.</summary>
    public string? Problem { get; private set; }
    public ReplayCheck? Check => _check;
    public PoseCache? Cache => _cache;
    public double At => _at;
    public int Step => (int)Math.Floor(_at);
    public bool Playing => _playing;
    public float Speed => Speeds[_speed];
    public View Camera => _view;
    public int Following => _follow;
    public bool HudShown => _hud;
    public int TracksideIndex => _spot;

    /// <summary>Checks <paramref name="replay"/> and then shows it; <paramref name="leave"/> runs when the viewer is left.</summary>
    public void Open(Replay replay, Action? leave = null)
    {
        if (_open || content == null) return;
        _open = true;
        _leave = leave;
        Problem = null;
        _cache = null;
        // Comes before the refusals below, because Leave restores the scene after a refused replay
        // too.
        SaveScene();
        // The cars drawn are this scene's: a replay of another car would show the wrong one.
        if (manager?.RR is { } own && own.carName != replay.Car)
        {
            // The screen is shown without its control bar, and no check is created, so Update has
            // nothing to do until Leave is called.
            screen?.SetActive(true);
            bar?.SetActive(false);
            Refuse("Replay was driven in " + replay.Car.ToUpperInvariant() + ": choose that car in the garage to watch it.");
            return;
        }
        _check = new ReplayCheck(content, replay);
        if (_check.Done) Refuse(_check.Problem!);
        screen?.SetActive(true);
        bar?.SetActive(false);
        if (message != null) message.text = "CHECKING THE REPLAY";
        if (title != null) title.text = "REPLAY  " + replay.Track.ToUpperInvariant() + "  " + ModeText(replay.Mode);
    }

    /// <summary>Reads the replay at <paramref name="path"/>; a file that cannot be used is refused with one line.</summary>
    public void OpenFile(string path, Action? leave = null)
    {
        var replay = ReplayFile.Read(path, out var problem);
        if (replay != null) { Open(replay, leave); return; }
        _open = true;
        _leave = leave;
        SaveScene();
        screen?.SetActive(true);
        bar?.SetActive(false);
        Refuse(problem);
    }

    /// <summary>
    /// Only reports: the viewer stays open with the line on screen until Leave.
    /// </summary>
    private void Refuse(string line)
    {
        Problem = line;
        Engine.Log.Info(line);
        if (message != null) message.text = line;
    }

    /// <summary>
    /// Any mode but 2 and 3 reads as DRAG, in line with the recorder, which stores an out-of-range
    /// mode as 1.
    /// </summary>
    private static string ModeText(int mode) => mode switch { 2 => "TIME TRIAL", 3 => "DUO", _ => "DRAG" };

    public void Leave()
    {
        if (!_open) return;
        _open = false;
        _playing = false;
        _check = null;
        _cache = null;
        RestoreScene();
        screen?.SetActive(false);
        // The callback is taken out and cleared before it runs, and the scene is already restored
        // by then, so it may open another replay at once.
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }

    private void SaveScene()
    {
        // The race's own time stands still while its replay is drawn.
        _timeScale = Engine.Clock.TimeScale;
        // The old scale is read first, since RestoreScene writes it back. With zero here, anything
        // in the viewer that moves over time has to use unscaled time.
        Engine.Clock.TimeScale = 0;
        _parts.Clear();
        if (manager != null) foreach (var car in manager.Cars) _parts.Add(new PoseCache.CarParts(car));
        // A cache used as a snapshot: it holds the single pose at step 0, which RestorePoses shows
        // again.
        _saved = new PoseCache(_parts.Count, 0);
        _saved.Capture(0, _parts);
        _savedHits = new WheelHit[_parts.Count * PoseCache.Wheels];
        _savedGrounded = new bool[_savedHits.Length];
        for (int c = 0; c < _parts.Count; c++)
            for (int w = 0; w < PoseCache.Wheels; w++)
                if (_parts[c].Colliders[w] is { } wc) _savedGrounded[c * PoseCache.Wheels + w] = wc.GetGroundHit(out _savedHits[c * PoseCache.Wheels + w]);
        // The player's car is last in race order, so it is followed first. With three cars this is
        // 2; with none it stays 0, and the users of _parts check for an empty list.
        _follow = Math.Max(0, _parts.Count - 1);
        _camera = Engine.FindWithTag(Platform.Effects.Camera.MainCameraTag)?.Transform;
        if (_camera != null) { _cameraPosition = _camera.Position; _cameraRotation = _camera.Rotation; }
        if (raceCanvas != null) { _canvasWasActive = raceCanvas.ActiveSelf; raceCanvas.SetActive(false); }
        foreach (var p in _parts) if (p.Controller != null) p.Controller.Enabled = false;
        BuildSpots();
    }

    private void RestoreScene()
    {
        // Relies on _parts still being the list SaveScene built, since the saved poses and ground
        // hits are matched to cars by index.
        if (_saved != null) RestorePoses(_saved);
        foreach (var p in _parts) if (p.Controller != null) p.Controller.Enabled = true;
        if (_camera != null) { _camera.SetPositionAndRotation(_cameraPosition, _cameraRotation); _camera.Teleported(); }
        if (raceCanvas != null) raceCanvas.SetActive(_canvasWasActive);
        Engine.Clock.TimeScale = _timeScale;
    }

    // The saved poses are the scene's own, not a cache's blend: put them back bit for bit.
    private void RestorePoses(PoseCache saved)
    {
        // Show runs first and the saved ground hits go on top; the other way round, Show could
        // overwrite them.
        saved.Show(0, _parts);
        for (int c = 0; c < _parts.Count; c++)
            for (int w = 0; w < PoseCache.Wheels; w++)
                _parts[c].Colliders[w]?.ShowGround(_savedGrounded[c * PoseCache.Wheels + w], _savedHits[c * PoseCache.Wheels + w]);
    }

    /// <summary>Camera spots beside the road, every <see cref="TracksideSpacing"/> metres of the path, alternating sides.</summary>
    private void BuildSpots()
    {
        // Without a path, or with fewer than two nodes, the list stays empty and TracksideSpot
        // uses a place beside the car.
        var nodes = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>()?.nodes;
        var spots = new List<Vector3>();
        if (nodes != null && nodes.Count >= 2)
        {
            // Starting at the full spacing gives the first segment a camera. With nodes 30 m
            // apart, node 1 gets one, then run goes 30, 60, 90 and node 4 gets the next: spots
            // stand on nodes, so gaps can exceed the spacing.
            float run = TracksideSpacing;
            for (int i = 1; i < nodes.Count; i++)
            {
                var a = nodes[i - 1].Transform.Position; var b = nodes[i].Transform.Position;
                run += Vector3.Distance(a, b);
                if (run < TracksideSpacing) continue;
                run = 0;
                var along = b - a; along.Y = 0;
                // Two nodes at the same place, or one straight above the other, give no level
                // direction, and normalizing a zero vector would yield NaN.
                if (along.LengthSquared() < 1e-6f) continue;
                along = Vector3.Normalize(along);
                // A level quarter turn of the path's direction. Heading along +Z with a half width
                // of 7 puts the camera 12 m out at +X, and the next one on the other side.
                // Counting spots, not nodes, keeps the sides alternating when nodes are skipped.
                var side = new Vector3(along.Z, 0, -along.X) * ((spots.Count % 2 == 0 ? 1 : -1) * (roadHalfWidth + 5f));
                spots.Add(b + side + new Vector3(0, 3.5f, 0));
            }
        }
        _spots = spots.ToArray();
    }

    protected override void Update()
    {
        if (!_open) return;
        if (_check != null && !_check.Done)
        {
            // A slice a frame, so the window stays live while the race is re-simulated.
            _check.Run(0.012);
            if (!_check.Done)
            {
                if (message != null) message.text = "CHECKING THE REPLAY  " + Numbers[(int)(_check.Progress * 100)] + " %";
                return;
            }
            // Reached once: on later frames Done is already true, so the block is skipped and the
            // null cache ends Update.
            if (!_check.Passed) { Refuse("Replay " + _check.Problem + "."); return; }
            StartWatching(_check.Cache!);
        }
        if (_cache == null) return;
        // Real time, because the scene's scale is zero while the viewer is open.
        float dt = Engine.Clock.UnscaledDeltaTime;
        if (_playing)
        {
            // Seconds become steps, then are scaled. A frame lasting half a fixed step moves two
            // steps at x4 and an eighth of a step at x0.25.
            _at += dt / Platform.Time.GameClock.FixedStep * Speeds[_speed];
            // Stops exactly on the last step, which is also how TogglePlay recognises a finished
            // replay.
            if (_at >= _cache.Steps) { _at = _cache.Steps; _playing = false; ShowPlay(); }
        }
        ShowStep(dt);
    }

    private void StartWatching(PoseCache cache)
    {
        _cache = cache;
        // One text for every fifth step, the last cut short: 12 steps give 12 / 5 + 1 = 3 texts,
        // for steps 0, 5 and 10. The final character of each is dropped.
        _clockTexts = new string[cache.Steps / 5 + 1];
        for (int i = 0; i < _clockTexts.Length; i++) _clockTexts[i] = RaceTime.Format(i * 5)[..^1];
        // Changing the range or value may raise onValueChanged, and the flag keeps that from
        // turning into a seek.
        if (seek != null) { _syncing = true; seek.minValue = 0; seek.maxValue = cache.Steps; seek.value = 0; _syncing = false; }
        _at = 0;
        _playing = true;
        _snapCamera = true;
        bar?.SetActive(_hud);
        if (message != null) message.text = "";
        ShowPlay(); ShowSpeed(); ShowView(); ShowCar();
    }

    // ---- the controls (buttons, with their keys and pad buttons) ---------------------------------

    public void TogglePlay()
    {
        if (_cache == null) return;
        // Pressing play at the end starts over; otherwise Update would stop it again on the next
        // frame.
        if (!_playing && _at >= _cache.Steps) _at = 0;
        _playing = !_playing;
        ShowPlay();
    }

    public void StepForward() => StepBy(1);
    public void StepBack() => StepBy(-1);

    private void StepBy(int steps)
    {
        if (_cache == null) return;
        _playing = false;
        // Counts from the whole step: from 10.6, back goes to 9 and forward to 11.
        Seek(Step + steps);
        ShowPlay();
    }

    public void Restart()
    {
        if (_cache == null) return;
        Seek(0);
        _playing = true;
        ShowPlay();
    }

    /// <summary>Shows the race after <paramref name="step"/> steps, exactly as the re-simulation left it there.</summary>
    public void Seek(int step)
    {
        if (_cache == null) return;
        // Out-of-range steps land on the nearest end. _playing is left alone, so dragging the bar
        // during playback carries on from the new place.
        _at = Math.Clamp(step, 0, _cache.Steps);
        _snapCamera = true;
        ShowStep(0);
    }

    public void Faster() { _speed = Math.Min(Speeds.Length - 1, _speed + 1); ShowSpeed(); }
    public void Slower() { _speed = Math.Max(0, _speed - 1); ShowSpeed(); }

    public void NextCamera()
    {
        // The 4 is the number of View values; a new view needs it raised, a caption in ViewTexts
        // and a case in MoveCamera.
        _view = (View)(((int)_view + 1) % 4);
        if (_view == View.Free && _camera != null)
        {
            // The free camera starts out looking where the last view looked. These angles invert
            // the look formula in MoveCamera: forward +Z gives yaw 0, +X gives a quarter turn. The
            // clamp matters because rounding can push Y past 1, where Asin returns NaN.
            var f = _camera.Forward;
            _yaw = MathF.Atan2(f.X, f.Z);
            _pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        }
        // Forces a search of all spots when the trackside view is next used.
        _spot = -1;
        _snapCamera = true;
        ShowView();
    }

    public void NextCar()
    {
        if (_parts.Count == 0) return;
        _follow = (_follow + 1) % _parts.Count;
        _snapCamera = true;
        ShowCar();
    }

    public void ToggleHud()
    {
        _hud = !_hud;
        // The bar stays hidden without a cache, as its controls would do nothing during a check or
        // after a refusal.
        bar?.SetActive(_hud && _cache != null);
        if (title != null) title.SceneObject.SetActive(_hud);
        kphBox?.SetActive(_hud);
    }

    private void OnSeekBar(float value)
    {
        if (_syncing) return;
        Seek((int)MathF.Round(value));
    }

    /// <summary>Wires the seek bar; the content calls it once.</summary>
    public void Wire() => seek?.onValueChanged.AddListener(OnSeekBar);

    // ---- drawing a step --------------------------------------------------------------------------

    private void ShowStep(float dt)
    {
        if (_cache == null) return;
        _cache.Show(_at, _parts);
        int step = Step;
        // Written only when the whole step changes, under the flag: an unguarded write would seek
        // to the whole step and lose the fraction in _at.
        if (seek != null && (int)seek.value != step) { _syncing = true; seek.value = step; _syncing = false; }
        int tenth = Math.Min(step / 5, _clockTexts.Length - 1);
        if (clock != null && tenth != _shownClock) { _shownClock = tenth; clock.text = _clockTexts[tenth]; }
        // The sign is dropped so reversing reads as a positive speed, and the clamp keeps the
        // value inside Numbers.
        int kph = Math.Clamp((int)MathF.Round(MathF.Abs(_cache.Kph[_cache.Index(step, _follow)])), 0, 999);
        if (status != null && kph != _shownKph) { _shownKph = kph; status.text = Numbers[kph]; }
        MoveCamera(dt);
    }

    private void MoveCamera(float dt)
    {
        if (_camera == null || _parts.Count == 0) return;
        var car = _parts[_follow].Car.Transform;
        var target = car.Position + new Vector3(0, 0.8f, 0);
        // A zero dt comes from Seek. Only the chase view eases towards its place, so only it needs
        // the snap.
        bool snap = _snapCamera || dt <= 0;
        _snapCamera = false;
        Vector3 at;
        switch (_view)
        {
            case View.Chase:
            {
                var mount = _parts[_follow].Car.FindChild(Names.cameraConstraint);
                var aim = _parts[_follow].Car.FindChild(Names.cameraLookAt);
                var want = mount != null ? mount.Transform.Position : car.Position - car.Forward * 6f + new Vector3(0, 2.2f, 0);
                if (aim != null) target = aim.Transform.Position;
                // Exponential easing keeps the camera's lag independent of frame rate: one frame
                // of 1/30 s covers about 23 % of the gap, and so do two of 1/60 s at about 12.5 %
                // each.
                float k = snap ? 1f : 1f - MathF.Exp(-dt * 8f);
                at = Vector3.Lerp(_camera.Position, want, k);
                break;
            }
            case View.Trackside:
                at = TracksideSpot(car.Position);
                break;
            case View.Orbit:
            {
                // Circles slowly by itself, even when paused; dragging 100 pixels adds one radian.
                _orbit += dt * 0.35f + Drag().X * 0.01f;
                at = target + new Vector3(MathF.Sin(_orbit) * 8f, 2.5f, MathF.Cos(_orbit) * 8f);
                break;
            }
            default:
            {
                var d = Drag();
                _yaw += d.X * 0.005f;
                // The limit of 1.4 radians, about 80 degrees, keeps look away from straight up or
                // down, where the cross product for right would vanish and normalize to NaN.
                _pitch = Math.Clamp(_pitch - d.Y * 0.005f, -1.4f, 1.4f);
                var look = new Vector3(MathF.Sin(_yaw) * MathF.Cos(_pitch), MathF.Sin(_pitch), MathF.Cos(_yaw) * MathF.Cos(_pitch));
                var input = Engine.Input;
                float move = (input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.S) ? 1 : 0);
                float strafe = (input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.A) ? 1 : 0);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
                _camera.Position += (look * move + right * strafe) * (25f * dt);
                _camera.LookAt(_camera.Position + look, Vector3.UnitY);
                _camera.Teleported();
                // This view has already placed and aimed the camera; falling through would turn it
                // back to the car.
                return;
            }
        }
        _camera.Position = at;
        _camera.LookAt(target, Vector3.UnitY);
        _camera.Teleported();
    }

    /// <summary>The nearest trackside camera; it hands over to the next one once the car is nearer that.</summary>
    private Vector3 TracksideSpot(Vector3 car)
    {
        if (_spots.Length == 0) return car + new Vector3(12, 4, 0);
        if (_spot < 0 || _spot >= _spots.Length) _spot = Nearest(car);
        else
        {
            // Only neighbours take over, with a margin, so the view does not flicker between two.
            float here = Vector3.DistanceSquared(_spots[_spot], car);
            for (int d = -1; d <= 1; d += 2)
            {
                int n = _spot + d;
                // The margin is on squared distances, so a neighbour must be about 9 % nearer:
                // with the current spot 50 m away, it takes over below roughly 45.6 m.
                if (n >= 0 && n < _spots.Length && Vector3.DistanceSquared(_spots[n], car) * 1.2f < here) { _spot = n; break; }
            }
            // Moving one neighbour per frame is too slow after a long seek or a change of car, so
            // beyond 250 m all spots are searched again.
            if (Vector3.DistanceSquared(_spots[_spot], car) > 250f * 250f) _spot = Nearest(car);
        }
        return _spots[_spot];
    }

    /// <summary>
    /// Ties go to the earlier spot. An empty list would return 0, which is no valid index, so the
    /// caller checks for that first.
    /// </summary>
    private int Nearest(Vector3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < _spots.Length; i++)
        {
            float d = Vector3.DistanceSquared(_spots[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>Pointer movement while held (a drag), in pixels since the last frame.</summary>
    private Vector2 Drag()
    {
        var input = Engine.Input;
        var p = input.PointerPosition;
        // The frame of the press counts as no movement, because _lastPointer may be old: only the
        // orbit and free views call this and keep it current.
        var d = input.PointerDown && !input.PointerPressed ? p - _lastPointer : Vector2.Zero;
        _lastPointer = p;
        return d;
    }

    // ---- captions (texts made once) --------------------------------------------------------------

    private void ShowPlay() { if (playCaption != null) playCaption.text = _playing ? "PAUSE" : "PLAY"; }
    private void ShowSpeed() { if (speedCaption != null) speedCaption.text = SpeedTexts[_speed]; }
    private void ShowView() { if (viewCaption != null) viewCaption.text = ViewTexts[(int)_view]; }
    private void ShowCar()
    {
        // With no cars, _follow points at nothing, so the caption is left as it is.
        if (carCaption == null || _parts.Count == 0) return;
        carCaption.text = (_parts[_follow].Controller?.carName ?? "CAR").ToUpperInvariant();
    }
}
