using Redline.Content.Race;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Replays;

/// <summary>
/// The player's commands per physics step, taken where they are final: at −1, after every writer (the
/// player's driver and the computer driver at −2) and before the cars drive at 0. A reset request is added to the step that hears it. In playback it is the car's driver
/// instead: it writes the recorded commands at the same place and the pedals, tilt and reset key are off.
/// It also notes every car's finish step, and at the end the hash of every car's state.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    public GameManager? manager;
    public PlayerReset? reset;

    [NotCopied] private Replay? _replay;
    [NotCopied] private bool _playing;
    [NotCopied] private int _step;
    [NotCopied] private controller?[] _cars = System.Array.Empty<controller?>();
    [NotCopied] private RigidBody?[] _bodies = System.Array.Empty<RigidBody?>();
    [NotCopied] private int[] _finish = System.Array.Empty<int>();
    [NotCopied] private inputManager? _input;

    public override int StepOrder => -1;

    /// <summary>Steps run since the scene's first.</summary>
    public int StepsRun => _step;
    public bool Playing => _playing;
    /// <summary>False once the race outgrew the recording: such a race keeps no replay.</summary>
    public bool Complete { get; private set; } = true;
    /// <summary>The recording (or the replay being played), its outcome filled by <see cref="Summarize"/>.</summary>
    public Replay? Current => _replay;
    /// <summary>The race's cars in race order: computer cars, then the player.</summary>
    public IReadOnlyList<RigidBody?> Bodies => _bodies;
    public IReadOnlyList<controller?> Controllers => _cars;

    /// <summary>Drives the player's car from <paramref name="replay"/> instead of recording; call before the race's first step.</summary>
    public void Play(Replay replay)
    {
        _replay = replay;
        _playing = true;
    }

    protected override void Start()
    {
        var cars = manager?.Cars ?? (IReadOnlyList<SceneObject>)System.Array.Empty<SceneObject>();
        _cars = new controller?[cars.Count];
        _bodies = new RigidBody?[cars.Count];
        _finish = new int[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            _cars[i] = cars[i].GetComponent<controller>();
            _bodies[i] = cars[i].GetComponent<RigidBody>();
            _finish[i] = -1;
        }
        _input = manager?.iManager;
        if (_playing)
        {
            if (manager != null) manager.playerDrives = false;
            if (reset != null) reset.keyEnabled = false;
            return;
        }
        if (reset != null) reset.askHeard = Heard;
        _replay = new Replay { Track = Engine.ActiveScene.Name, Date = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        int mode = Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>()?.TrackSel ?? 1;
        _replay.Mode = mode is >= 1 and <= 3 ? mode : 1;
        var player = manager?.RR;
        if (player != null)
        {
            _replay.Car = player.carName;
            var list = manager!.list;
            _replay.CarIndex = list != null && list.vehicles.Length > 0 ? list.ValidIndex(Engine.Prefs.GetInt(Keys.pointer, 0)) : 0;
            for (int i = 0; i < Replay.UpgradeKinds; i++)
                _replay.Upgrades[i] = Math.Clamp(Engine.Prefs.GetInt(Keys.Level(player.carName, Replay.UpgradeWords[i])), 0, 255);
        }
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < _cars.Length; i++)
            if (_finish[i] < 0 && _cars[i] != null && _cars[i]!.hasFinished) _finish[i] = _step;
        var r = _replay;
        if (r != null && _input != null)
        {
            if (_playing)
            {
                bool inRace = _step < r.Steps;
                byte flags = inRace ? r.Flags[_step] : (byte)0;
                _input.vertical = inRace ? r.Vertical[_step] : 0f;
                _input.horizontal = inRace ? r.Horizontal[_step] : 0f;
                _input.handbrake = (flags & Replay.Handbrake) != 0;
                _input.boosting = (flags & Replay.Boosting) != 0;
                if ((flags & Replay.Reset) != 0) reset?.AskFromReplay();
            }
            else if (_step < r.Capacity)
            {
                r.Vertical[_step] = _input.vertical;
                r.Horizontal[_step] = _input.horizontal;
                r.Flags[_step] = (byte)((_input.handbrake ? Replay.Handbrake : 0) | (_input.boosting ? Replay.Boosting : 0));
            }
            else Complete = false;
        }
        _step++;
    }

    private void Heard()
    {
        int s = _step - 1;
        if (!_playing && _replay != null && s >= 0 && s < _replay.Capacity) _replay.Flags[s] |= Replay.Reset;
    }

    /// <summary>
    /// Closes the race as it stands: the steps run, every car's finish step (a car whose crossing stopped
    /// time is counted at the last step) and the hash of every car's state. Null when there is nothing to keep.
    /// </summary>
    public Replay? Summarize()
    {
        var r = _replay;
        if (r == null || _step == 0 || !Complete) return null;
        var names = new string[_cars.Length];
        var finish = new int[_cars.Length];
        for (int i = 0; i < _cars.Length; i++)
        {
            names[i] = _cars[i]?.carName ?? "";
            finish[i] = _finish[i] < 0 && _cars[i] != null && _cars[i]!.hasFinished ? _step : _finish[i];
        }
        ulong hash = PoseHash(_bodies);
        if (_playing) return Outcome(r, _step, names, finish, hash);
        r.Steps = _step;
        r.CarNames = names;
        r.FinishSteps = finish;
        r.PoseHash = hash;
        return r;
    }

    // A played race's outcome goes in a header of its own, so the file's stays to compare against.
    private static Replay Outcome(Replay played, int steps, string[] names, int[] finish, ulong hash) =>
        new(0) { Track = played.Track, Mode = played.Mode, Car = played.Car, Steps = steps, CarNames = names, FinishSteps = finish, PoseHash = hash };

    /// <summary>FNV-1a over the raw bits of every car's position, rotation, velocity and spin, in race order.</summary>
    public static ulong PoseHash(IReadOnlyList<RigidBody?> bodies)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null) { h = Mix(h, -1); continue; }
            var t = b.Transform;
            var p = t.Position; var q = t.Rotation; var v = b.velocity; var w = b.angularVelocity;
            h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
            h = Mix(h, v.X); h = Mix(h, v.Y); h = Mix(h, v.Z);
            h = Mix(h, w.X); h = Mix(h, w.Y); h = Mix(h, w.Z);
        }
        return h;
    }

    private static ulong Mix(ulong h, float f) => Mix(h, BitConverter.SingleToInt32Bits(f));

    private static ulong Mix(ulong h, int v)
    {
        for (int k = 0; k < 4; k++) { h ^= (byte)(v >> (8 * k)); h *= 1099511628211UL; }
        return h;
    }
}
