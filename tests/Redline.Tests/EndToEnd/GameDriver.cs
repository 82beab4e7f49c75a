using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using System.Text;
using System.Text.Json;
using Redline.Content;
using Redline.Content.Tracks;
using Redline.Tests.Desktop;

namespace Redline.Tests.EndToEnd;

/// <summary>One button as the game last laid it out, in window pixels.</summary>
internal readonly record struct ShownButton(string Name, int X, int Y, bool Interactable);

/// <summary>A computer car's speed, progress along the driving line and place seen from the player's car (x right, z forward).</summary>
internal readonly record struct Rival(string Name, float Kph, int Node, float X, float Z);

/// <summary>A slider's track as laid out, in window pixels.</summary>
internal readonly record struct ShownSlider(string Name, int Left, int Right, int Y);

/// <summary>What the replay viewer shows: its camera's name, speed, step of how many, and the car followed.</summary>
internal sealed record ReplayShown(bool Checking, bool Watching, string Problem, string Camera, float Speed, bool Playing, int Step, int Steps, int Following);

/// <summary>What the game's telemetry file said at one moment.</summary>
internal sealed class Snapshot
{
    public string Scene = "";
    public long Frame;
    public float TimeScale;
    public int Currency;
    public List<ShownButton> Buttons = new();
    public List<ShownSlider> Sliders = new();
    /// <summary>Null unless the replay viewer is open.</summary>
    public ReplayShown? Replay;
    public List<string> Texts = new();
    public float? SpeedKph;
    /// <summary>The steering axis as the game has ramped it (−1 left .. 1 right).</summary>
    public float Steer;
    public float AheadX, AheadZ = 1, FarX, FarZ = 1;
    public int Node = -1;
    public List<Rival> Rivals = new();
    public string Hovered = "";
    public float PointerX, PointerY;
    public bool PointerDown;

    public ShownButton? Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        return null;
    }

    public bool Has(string button) => Button(button) is { Interactable: true };

    /// <summary>The text of the first label with this object name, or null.</summary>
    public string? Text(string label)
    {
        var prefix = label + "=";
        foreach (var t in Texts) if (t.StartsWith(prefix, StringComparison.Ordinal)) return t[prefix.Length..];
        return null;
    }

    public bool ShowsText(string label, string text)
    {
        foreach (var t in Texts) if (t == label + "=" + text) return true;
        return false;
    }

    public static Snapshot Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var s = new Snapshot
        {
            Scene = r.GetProperty("scene").GetString() ?? "",
            Frame = r.GetProperty("frame").GetInt64(),
            TimeScale = r.GetProperty("timeScale").GetSingle(),
            Currency = r.GetProperty("currency").GetInt32(),
        };
        if (r.TryGetProperty("hovered", out var h)) s.Hovered = h.GetString() ?? "";
        if (r.TryGetProperty("pointerX", out var px)) s.PointerX = px.GetSingle();
        if (r.TryGetProperty("pointerY", out var py)) s.PointerY = py.GetSingle();
        if (r.TryGetProperty("pointerDown", out var pd)) s.PointerDown = pd.GetBoolean();
        foreach (var b in r.GetProperty("buttons").EnumerateArray())
            s.Buttons.Add(new ShownButton(b.GetProperty("name").GetString() ?? "", (int)b.GetProperty("x").GetSingle(), (int)b.GetProperty("y").GetSingle(), b.GetProperty("interactable").GetBoolean()));
        foreach (var t in r.GetProperty("texts").EnumerateArray()) s.Texts.Add(t.GetString() ?? "");
        if (r.TryGetProperty("sliders", out var sliders))
            foreach (var b in sliders.EnumerateArray())
                s.Sliders.Add(new ShownSlider(b.GetProperty("name").GetString() ?? "", (int)b.GetProperty("left").GetSingle(), (int)b.GetProperty("right").GetSingle(), (int)b.GetProperty("y").GetSingle()));
        if (r.TryGetProperty("replay", out var rp))
            s.Replay = new ReplayShown(rp.GetProperty("checking").GetBoolean(), rp.GetProperty("watching").GetBoolean(), rp.GetProperty("problem").GetString() ?? "",
                rp.GetProperty("camera").GetString() ?? "", rp.GetProperty("speed").GetSingle(), rp.GetProperty("playing").GetBoolean(),
                rp.GetProperty("step").GetInt32(), rp.GetProperty("steps").GetInt32(), rp.GetProperty("following").GetInt32());
        if (r.TryGetProperty("speedKph", out var kph)) s.SpeedKph = kph.GetSingle();
        if (r.TryGetProperty("steer", out var steer)) s.Steer = steer.GetSingle();
        if (r.TryGetProperty("aheadX", out var ax)) s.AheadX = ax.GetSingle();
        if (r.TryGetProperty("aheadZ", out var az)) s.AheadZ = az.GetSingle();
        if (r.TryGetProperty("farX", out var fx)) s.FarX = fx.GetSingle();
        if (r.TryGetProperty("farZ", out var fz)) s.FarZ = fz.GetSingle();
        if (r.TryGetProperty("node", out var node)) s.Node = node.GetInt32();
        if (r.TryGetProperty("rivals", out var rivals))
            foreach (var c in rivals.EnumerateArray())
                s.Rivals.Add(new Rival(c.GetProperty("name").GetString() ?? "", c.GetProperty("kph").GetSingle(), c.GetProperty("node").GetInt32(),
                    c.GetProperty("x").GetSingle(), c.GetProperty("z").GetSingle()));
        return s;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append($"scene {Scene}, frame {Frame}, time scale {TimeScale}, currency {Currency}, pointer ({PointerX:0}, {PointerY:0}) over '{Hovered}'");
        if (SpeedKph is { } v) sb.Append($", {v:0} km/h at node {Node}");
        if (Replay is { } rp) sb.Append($"\n  replay: {rp}");
        sb.Append("\n  buttons: ").AppendJoin(", ", Buttons.Select(b => b.Interactable ? b.Name : b.Name + " (off)"));
        sb.Append("\n  texts: ").AppendJoin(" | ", Texts);
        if (Rivals.Count > 0) sb.Append("\n  rivals: ").AppendJoin(", ", Rivals.Select(c => $"{c.Name} {c.Kph:0} km/h at node {c.Node}"));
        return sb.ToString();
    }
}

/// <summary>How a race the driver drove ended; <paramref name="Took"/> is game time.</summary>
internal sealed record RaceOutcome(Snapshot Final, TimeSpan Took, float TopKph, string Log);

/// <summary>
/// The built game on its own X display, played like a person plays it: X pointer moves, button presses
/// and key presses only. The telemetry file is read to find where the buttons are and what the game shows.
/// The game runs with a fixed step, so a busy machine slows the game down rather than making it skip
/// ahead of this driver; every wait is counted in game time (frames), with a wall-clock cap only for a
/// game that stopped drawing.
/// </summary>
internal sealed class GameDriver : IDisposable
{
    public static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "e2e-shots");
    /// <summary>Frames per second of game time under --fixed-step.</summary>
    public const int Fps = 60;
    /// <summary>A game that draws no new frame for this long has stopped, however busy the machine.</summary>
    private static readonly TimeSpan Stalled = TimeSpan.FromMinutes(3);

    private readonly XServer _x;
    private readonly Process _game;
    private readonly Task<string> _stdout, _stderr;
    private readonly string _telemetry;
    private readonly string _pacePath;
    private readonly HashSet<string> _held = new();
    private Snapshot? _last;
    private MemoryMappedFile? _paceFile;
    private MemoryMappedViewAccessor? _pace;
    private long _pacedTo;
    /// <summary>The race loop lets the game on itself, once its keys for the frame it read are sent; every other read does.</summary>
    private bool _pacedByHand;

    /// <summary>
    /// While driving, the game may run this many frames past the last telemetry this driver acted on,
    /// then waits for it (the game's --pace, with the telemetry written every frame): the driver reads
    /// a frame, sends its keys, then lets the game draw the next, so every frame is driven on the keys
    /// decided on the one before, on a busy machine as on a quiet one.
    /// </summary>
    public const int PaceLead = 1;

    public string DataDir { get; }
    /// <summary>Presses that did not find their button under the pointer, for failure messages.</summary>
    public StringBuilder ClickLog { get; } = new();

    private GameDriver(XServer x, Process game, string dataDir, string telemetry, string pace)
    {
        _x = x; _game = game; DataDir = dataDir; _telemetry = telemetry; _pacePath = pace;
        _stdout = game.StandardOutput.ReadToEndAsync();
        _stderr = game.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts the game on <paramref name="x"/> with <paramref name="dataDir"/> and waits for its first scene.</summary>
    public static GameDriver Launch(XServer x, string dataDir, string workDir, params string[] extraArgs)
    {
        Directory.CreateDirectory(workDir);
        var id = Guid.NewGuid().ToString("N")[..8];
        var telemetry = Path.Combine(workDir, "telemetry-" + id + ".json");
        var pace = Path.Combine(workDir, "pace-" + id);
        var game = DesktopProcess.Start(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll(), "--data-dir", dataDir, "--telemetry", telemetry, "--pace", pace, "--fixed-step" }.Concat(extraArgs), GameEnv(x));
        var d = new GameDriver(x, game, dataDir, telemetry, pace);
        d.WaitFor(s => s.Scene.Length > 0 && s.Buttons.Count > 0, TimeSpan.FromSeconds(90), "the first scene with its buttons");
        return d;
    }

    /// <summary>
    /// The software rasteriser starts a thread per core by default. Many games side by side then spend
    /// more time passing work between threads than drawing (43 s of processor time for 30 s of a 720p
    /// race, against 33 s with two threads and 26 s with one; with fewer than three, ten games side by
    /// side fall further below 60 frames a second), so each game gets three, unless the environment
    /// chose already.
    /// </summary>
    private static IDictionary<string, string?> GameEnv(XServer x)
    {
        var env = x.Env;
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) env["LP_NUM_THREADS"] = "3";
        return env;
    }

    public bool HasExited => _game.HasExited;
    /// <summary>What the game printed, once it has ended.</summary>
    public string Output => _game.HasExited ? _stdout.Result : "";
    /// <summary>Where the game's window sits on the X screen, when it is not at the top-left corner (a screen larger than the window).</summary>
    public (int X, int Y) WindowOffset { get; set; }
    public int ExitCode => _game.ExitCode;
    public string Errors => _game.HasExited ? _stderr.Result : "";

    // ---- reading the game -------------------------------------------------------------------------

    /// <summary>The latest telemetry, or null while the file is missing or half written.</summary>
    public Snapshot? Read()
    {
        try
        {
            if (!File.Exists(_telemetry)) return null;
            var s = Snapshot.Parse(File.ReadAllText(_telemetry));
            _last = s;
            // Held to the pace, the game never ends a frame past the last one this driver let it reach.
            if (_pace != null && _pacedTo > 0)
                Assert.True(s.Frame <= _pacedTo, $"The game drew frame {s.Frame}, past the {_pacedTo} it was held to.");
            if (!_pacedByHand) PaceTo(s.Frame + PaceLead);
            return s;
        }
        catch (IOException) { return null; }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (KeyNotFoundException) { return null; }
    }

    public Snapshot Now => WaitFor(_ => true, TimeSpan.FromSeconds(30), "any telemetry");

    /// <summary>Game time between two snapshots.</summary>
    public static TimeSpan Between(Snapshot from, Snapshot to) => TimeSpan.FromSeconds((to.Frame - from.Frame) / (double)Fps);

    /// <summary>
    /// Polls the telemetry until <paramref name="done"/> holds; fails with what the game last showed once
    /// <paramref name="timeout"/> of game time passed, or once the game drew nothing new for minutes.
    /// </summary>
    public Snapshot WaitFor(Func<Snapshot, bool> done, TimeSpan timeout, string what)
    {
        var stall = Stopwatch.StartNew();
        long first = -1, latest = -1;
        while (true)
        {
            if (_game.HasExited)
            {
                _game.WaitForExit();
                throw new InvalidOperationException($"The game ended (exit {_game.ExitCode}) while waiting for {what}.\n{Text.Tail(_stderr.Result, 30)}");
            }
            var s = Read();
            if (s != null && done(s)) return s;
            if (s != null)
            {
                if (first < 0) first = s.Frame;
                if (s.Frame != latest) { latest = s.Frame; stall.Restart(); }
            }
            if (first >= 0 && latest - first > timeout.TotalSeconds * Fps)
                throw new TimeoutException($"No {what} within {timeout.TotalSeconds:0} s of game time. Last seen: {_last}\n{ClickLog}");
            if (stall.Elapsed > Stalled)
                throw new TimeoutException($"No {what}: the game drew no new frame for {Stalled.TotalMinutes:0} minutes. Last seen: {(_last?.ToString() ?? "no telemetry")}\n{ClickLog}");
            // A paced game waits for this read.
            Thread.Sleep(_pace != null ? 1 : 10);
        }
    }

    /// <summary>The next telemetry written after <paramref name="seen"/>.</summary>
    public Snapshot After(Snapshot seen) => WaitFor(s => s.Frame > seen.Frame, TimeSpan.FromSeconds(10), "a fresh telemetry write");

    /// <summary>Like <see cref="WaitFor"/>, but null on a timeout.</summary>
    public Snapshot? TryWait(Func<Snapshot, bool> done, TimeSpan timeout)
    {
        try { return WaitFor(done, timeout, "a state"); }
        catch (TimeoutException) { return null; }
        catch (InvalidOperationException) when (_game.HasExited) { return null; }
    }

    /// <summary>Waits until the game has drawn at least <paramref name="frames"/> more frames.</summary>
    public Snapshot Frames(int frames)
    {
        // The file is rewritten every few frames: count from a fresh write, not a stale one.
        long seen = Now.Frame;
        long from = WaitFor(s => s.Frame > seen, TimeSpan.FromSeconds(60), "a fresh telemetry write").Frame;
        return WaitFor(s => s.Frame >= from + frames, TimeSpan.FromSeconds(60), $"{frames} more frames");
    }

    // ---- acting on it: real X events only -----------------------------------------------------------

    private void Xdo(params string[] args)
    {
        var r = _x.Tool("xdotool", args);
        if (r.Code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {r.Err}");
    }

    /// <summary>
    /// Presses and releases the left mouse button on a shown, interactable button. With
    /// <paramref name="until"/>, waits for the press to show and presses again (up to three times) if
    /// it did not: a press that lands while a screen is still settling can be lost on a loaded machine.
    /// </summary>
    public Snapshot? Click(string button, Func<Snapshot, bool>? until = null, string? what = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            var s = WaitFor(t => t.Has(button), TimeSpan.FromSeconds(30), $"button '{button}'");
            var b = s.Button(button)!.Value;
            if (s.PointerDown) ClickLog.AppendLine($"'{button}' (try {attempt}): the game holds the pointer down before the press");
            Xdo("mousemove", (b.X + WindowOffset.X).ToString(), (b.Y + WindowOffset.Y).ToString());
            var over = Frames(6); // the game sees the pointer over the button before the press
            if (over.Hovered != button) ClickLog.AppendLine($"'{button}' (try {attempt}): the pointer at ({over.PointerX:0}, {over.PointerY:0}) is over '{over.Hovered}'");
            Xdo("mousedown", "1");
            // The press must reach the game before the release, however slow the machine.
            var down = TryWait(t => t.PointerDown, TimeSpan.FromSeconds(10));
            if (down == null) ClickLog.AppendLine($"'{button}' (try {attempt}): the game never saw the button go down");
            else if (down.Hovered != button) ClickLog.AppendLine($"'{button}' (try {attempt}): pressed over '{down.Hovered}' at ({down.PointerX:0}, {down.PointerY:0})");
            Frames(3);
            Xdo("mouseup", "1");
            if (TryWait(t => !t.PointerDown, TimeSpan.FromSeconds(10)) == null) ClickLog.AppendLine($"'{button}' (try {attempt}): the game never saw the button come up");
            // A quit button ends the game here; anything else draws on.
            if (TryWait(t => t.Frame >= s.Frame + 16, TimeSpan.FromSeconds(10)) == null && _game.HasExited) return null;
            if (_game.HasExited) return null;
            Xdo("mousemove", (2 + WindowOffset.X).ToString(), (2 + WindowOffset.Y).ToString()); // out of the way, so no hover lingers on the next screen
            if (until == null) return null;
            try { return WaitFor(until, TimeSpan.FromSeconds(attempt < 3 ? 8 : 30), what ?? $"the effect of '{button}'"); }
            catch (TimeoutException) when (attempt < 3 && Read() is { } now && now.Has(button)) { }
        }
    }

    /// <summary>
    /// Moves onto a button, waits until the game sees the pointer over it, then sends the press and the
    /// release in one xdotool call with no pause between them, so both land before the next frame.
    /// </summary>
    public void Tap0(string button)
    {
        var s = WaitFor(t => t.Has(button), TimeSpan.FromSeconds(30), $"button '{button}'");
        var b = s.Button(button)!.Value;
        Xdo("mousemove", b.X.ToString(), b.Y.ToString());
        WaitFor(t => t.Hovered == button, TimeSpan.FromSeconds(30), $"the pointer over '{button}'");
        Xdo("mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses on a slider at <paramref name="from"/> of its length, drags to <paramref name="to"/> and lets go.</summary>
    public void DragSlider(string slider, float from, float to)
    {
        var s = WaitFor(t => t.Sliders.Any(l => l.Name == slider), TimeSpan.FromSeconds(30), $"slider '{slider}'");
        var l = s.Sliders.First(l => l.Name == slider);
        string X(float share) => (l.Left + (int)MathF.Round(share * (l.Right - l.Left)) + WindowOffset.X).ToString();
        string y = (l.Y + WindowOffset.Y).ToString();
        Xdo("mousemove", X(from), y);
        Frames(6);
        Xdo("mousedown", "1");
        if (TryWait(t => t.PointerDown, TimeSpan.FromSeconds(10)) == null) ClickLog.AppendLine($"'{slider}': the game never saw the button go down");
        Xdo("mousemove", X((from + to) / 2), y);
        Frames(3);
        Xdo("mousemove", X(to), y);
        Frames(6);
        Xdo("mouseup", "1");
        if (TryWait(t => !t.PointerDown, TimeSpan.FromSeconds(10)) == null) ClickLog.AppendLine($"'{slider}': the game never saw the button come up");
        Xdo("mousemove", (2 + WindowOffset.X).ToString(), (2 + WindowOffset.Y).ToString());
    }

    /// <summary>Key names as xdotool spells them: "w", "a", "d", "space", "Shift_L", "Escape".</summary>
    public void Hold(string key, bool down)
    {
        if (down == Held(key)) return;
        _x.Keyboard.Send(key, down);
        if (down) _held.Add(key); else _held.Remove(key);
    }

    private bool Held(string key) => _held.Contains(key);

    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray()) Hold(k, false);
    }

    /// <summary>A key tap the game sees as one press: down for a few frames, then up.</summary>
    public void Tap(string key)
    {
        Hold(key, true);
        Frames(4);
        Hold(key, false);
    }

    /// <summary>
    /// Holds the game to this driver's reading (see <see cref="PaceLead"/>) until <see cref="RunFree"/>:
    /// from here on every read lets it run on. The game made the file when it started.
    /// </summary>
    public void Pace()
    {
        if (_pace != null) return;
        _paceFile = MemoryMappedFile.CreateFromFile(_pacePath, FileMode.Open, null, sizeof(long), MemoryMappedFileAccess.ReadWrite);
        _pace = _paceFile.CreateViewAccessor(0, sizeof(long), MemoryMappedFileAccess.ReadWrite);
        _pacedTo = 0;
        Read();
    }

    /// <summary>Lets the game end frames up to <paramref name="frame"/>.</summary>
    private void PaceTo(long frame)
    {
        if (_pace == null || frame <= _pacedTo) return;
        _pacedTo = frame;
        _pace.Write(0, _pacedTo);
    }

    /// <summary>Lets the game run at its own pace again.</summary>
    public void RunFree()
    {
        if (_pace == null) return;
        _pace.Write(0, 0L);
        _pace.Dispose();
        _paceFile?.Dispose();
        _pace = null;
        _paceFile = null;
    }

    /// <summary>Saves what the window shows now to the shots folder and returns the file.</summary>
    public string Screenshot(string name)
    {
        Directory.CreateDirectory(ShotsDir);
        var path = Path.Combine(ShotsDir, name + ".png");
        var r = _x.Tool("import", "-window", "root", path);
        if (r.Code != 0) throw new InvalidOperationException($"import failed: {r.Err}");
        return path;
    }

    // ---- driving ------------------------------------------------------------------------------------

    /// <summary>
    /// Drives the player's car from the countdown to a result panel: gas held but for the bends ahead it
    /// is too fast for, steering keys held while the game's ramped steering is short of the steer that
    /// leads onto the driving line ahead, computer cars passed clear of them, nitrous on the straights,
    /// the reset key when the car is stuck for good. The game runs in lockstep with it (see
    /// <see cref="PaceLead"/>): every decision is taken on the frame just drawn, and every span (stuck,
    /// passing, the limit) is game time. Returns at the first result button, or once
    /// <paramref name="until"/> holds, or fails after <paramref name="limit"/>.
    /// </summary>
    public RaceOutcome DriveToResult(TimeSpan limit, bool nitrous = true, Action<Snapshot, TimeSpan>? during = null, TimeSpan nitrousAfter = default,
        Func<Snapshot, bool>? until = null)
    {
        // The car is held until the countdown ends. "GO!" shows on the release itself, so the gas goes
        // down on "1", as a player's does, and the car leaves with the pack instead of a reaction later.
        Pace();
        WaitFor(s => s.SpeedKph != null && s.Text("countdown") is "1" or "GO!" or "", TimeSpan.FromSeconds(60), "the countdown's last second");
        Hold("w", true);
        var start = WaitFor(s => s.SpeedKph != null && s.Text("countdown") is "GO!" or "", TimeSpan.FromSeconds(60), "the end of the countdown");
        var log = new StringBuilder();
        var layout = LayoutOf(start.Scene);
        // The furthest from the line the car may aim and keep its wheels on the road.
        float roomy = (layout?.HalfWidth ?? 4.7f) - 1.4f;
        float top = 0, offset = 0, side = 0, aim = 0;
        var clearSince = TimeSpan.Zero;
        var slowSince = TimeSpan.Zero;
        var recent = new Queue<Decision>();
        bool turnedLogged = false;
        float steerDebt = 0;
        var reversedAt = TimeSpan.MinValue / 2;
        var facingOnSince = TimeSpan.Zero;
        int reversedNode = -1;
        var lastLog = TimeSpan.Zero;
        var seen = start;
        var last = start;
        // How late the driver is: game frames between the writes it decides on, and the time its key
        // changes take to send, for the log.
        long decisions = 0, gaps = 0, widest = 0;
        var sending = new Stopwatch();
        double slowestSend = 0;
        try
        {
            while (true)
            {
                _pacedByHand = true;
                var s = WaitFor(t => t.Frame > seen.Frame, TimeSpan.FromSeconds(10), "telemetry while driving");
                _pacedByHand = false;
                seen = s;
                var now = Between(start, s);
                decisions++;
                gaps += s.Frame - last.Frame;
                widest = Math.Max(widest, s.Frame - last.Frame);
                if (IsResult(s) || until?.Invoke(s) == true)
                {
                    log.Append($"{decisions} decisions, {gaps / (double)decisions:0.0} frames apart on average, {widest} at most; key changes sent in {slowestSend:0} ms at most").AppendLine();
                    return new RaceOutcome(s, now, top, log.ToString());
                }
                if (now > limit)
                    throw new TimeoutException($"No result panel after {limit.TotalSeconds:0} s of game time. Last seen: {s}\n{log}");
                float dt = (float)Between(last, s).TotalSeconds;
                last = s;

                // The computer cars keep near the driving line, or near their grid slot to one side of it:
                // pass the nearest one a lane's width clear of it, on the side away from it. Back to the
                // line only once the passed car is well behind.
                Rival? beside = null;
                foreach (var r in s.Rivals)
                    if (r.Z > -15 && r.Z < 40 && MathF.Abs(r.X) < 5 && (beside == null || MathF.Abs(r.Z) < MathF.Abs(beside.Value.Z))) beside = r;
                if (beside is { } n)
                {
                    float rivalAcross = AcrossTheLine(s) + n.X;
                    if (side == 0) side = rivalAcross > 0 ? -1 : 1;
                    aim = side * MathF.Min(MathF.Max(side * rivalAcross + PassClear, 2.2f), roomy);
                    clearSince = now;
                }
                else if (now - clearSince > TimeSpan.FromSeconds(2.5)) { side = 0; aim = 0; }
                // A rival's place is seen from the car itself: one straight ahead has x near 0.
                bool closeBehindOne = beside is { } c && c.Z > 0 && c.Z < 20 && MathF.Abs(c.X) < 2.2f;
                offset += Math.Clamp(aim - offset, -1.5f * dt, 1.5f * dt);

                float kph = s.SpeedKph ?? 0;
                // Near point for the line, far point for smoothness: the faster, the further the driver looks.
                float near = MathF.Atan2(s.AheadX + offset, s.AheadZ), far = MathF.Atan2(s.FarX + offset, s.FarZ);
                // Never the far point alone: it barely sees how far the car is from the line, and in a long
                // bend at 230 km/h the car ran wide into the rail.
                float look = Math.Clamp((kph - 50) / 150f, 0f, 0.6f);
                float angle = near + (far - near) * look;

                // Stuck against a rail or another car: back off for a moment, wheels turned the other way.
                // Stuck again where backing off did not help, or facing back down the road for long, a
                // player presses the reset key, which puts the car back on the road facing along it.
                if (kph < 4 && now > TimeSpan.FromSeconds(5)) { if (slowSince == TimeSpan.Zero) slowSince = now; }
                else slowSince = TimeSpan.Zero;
                if (s.AheadZ > 0) facingOnSince = now;
                bool stuck = slowSince != TimeSpan.Zero && now - slowSince > TimeSpan.FromSeconds(2.5);
                bool stuckAgain = stuck && now - reversedAt < TimeSpan.FromSeconds(12) && Math.Abs(s.Node - reversedNode) <= 3;
                if (stuckAgain || now - facingOnSince > TimeSpan.FromSeconds(3))
                {
                    log.Append($"{now.TotalSeconds:0}s {(stuckAgain ? "stuck again" : "facing back")} at node {s.Node}: reset; the decisions before it:").AppendLine();
                    foreach (var line in recent) log.Append("    ").Append(line).AppendLine();
                    ReleaseAll();
                    Tap("r");
                    // Past the reset's fade, on the road again.
                    var put = TryWait(t => IsResult(t) || t.AheadZ > 0 && t.Frame >= s.Frame + 30, TimeSpan.FromSeconds(3)) ?? Read() ?? s;
                    Hold("w", true);
                    slowSince = TimeSpan.Zero;
                    reversedAt = TimeSpan.MinValue / 2;
                    facingOnSince = Between(start, put);
                    seen = last = put;
                    continue;
                }
                if (stuck)
                {
                    reversedAt = now;
                    reversedNode = s.Node;
                    log.Append($"{now.TotalSeconds:0}s stuck at node {s.Node}: reversing").AppendLine();
                    ReleaseAll();
                    Hold(angle > 0 ? "a" : "d", true);
                    Hold("s", true);
                    var back = TryWait(t => IsResult(t) || t.SpeedKph > 8, TimeSpan.FromSeconds(4)) ?? Read() ?? s;
                    TryWait(t => IsResult(t) || t.Frame >= back.Frame + 36, TimeSpan.FromSeconds(2));
                    ReleaseAll();
                    Hold("w", true);
                    slowSince = TimeSpan.Zero;
                    seen = last = Read() ?? s;
                    continue;
                }

                // Side by side into a bend, two cars of one class end up wedged against the rail together:
                // lift and let the other car have the corner.
                float bend = MathF.Abs(MathF.Atan2(s.FarX, s.FarZ));
                bool wheelToWheel = beside is { } w && MathF.Abs(w.Z) < 7 && MathF.Abs(w.X) < 3.2f;
                // Off the line the pack is slow: closing fast on a car straight ahead, lift instead of
                // running into its back while the pass to one side opens.
                bool ramming = beside is { } a && a.Z > 0 && a.Z < 9 && MathF.Abs(a.X) < 2.2f && kph > a.Kph + 8;
                // Into a bend too fast for the tyres: off the gas, and on the brakes when well over, but on
                // the straight before it: braking in the bend itself spins the car.
                float bendKph = BendLimitKph(layout, s.Node, kph, out bool inBend);
                bool over = kph > bendKph, wellOver = kph > bendKph + 20 && kph > 60 && !inBend;
                sending.Restart();
                Hold("w", !(wheelToWheel && bend > 0.12f && kph > 40) && !ramming && !over);
                Hold("s", wellOver);

                float want = Steering(s, offset, kph, look);
                // The keys move the steering a twentieth a frame each way, so pressing and letting go by
                // turns holds it half a step short of the wanted steer; the shortfall, summed, makes up
                // for it (kept small, so a turn-round does not wind it up).
                steerDebt = Math.Clamp(0.9f * steerDebt + (want - s.Steer), -0.1f, 0.1f);
                float error = want + steerDebt - s.Steer;
                // A key against the way the wheels are turned snaps them through straight at once (a
                // quarter lock the other way to a twentieth this way in one frame at 220 km/h, and the car
                // ran into the rail), so short of an emergency both keys come up and the wheels come back
                // by themselves.
                bool urgent = MathF.Abs(error) > 0.5f;
                bool right = error > SteerBand && (s.Steer > -0.05f || urgent), left = error < -SteerBand && (s.Steer < 0.05f || urgent);
                Hold("a", left);
                Hold("d", right);
                if (nitrous) Hold("Shift_L", now >= nitrousAfter && MathF.Abs(angle) < 0.08f && !closeBehindOne && kph < bendKph - 15);
                slowestSend = Math.Max(slowestSend, sending.Elapsed.TotalMilliseconds);

                // The moment the car turns across the road, what led to it.
                if (MathF.Abs(near) > 1.05f && kph > 20 && !turnedLogged)
                {
                    turnedLogged = true;
                    log.Append($"{now.TotalSeconds:0.00}s turned across the road at node {s.Node}; the decisions before it:").AppendLine();
                    foreach (var line in recent) log.Append("    ").Append(line).AppendLine();
                }
                else if (MathF.Abs(near) < 0.3f) turnedLogged = false;
                // The last seconds' decisions, for the log when the car has to be put back.
                recent.Enqueue(new Decision(now, kph, s.Node, near, far, want, s.Steer, Held("w"), Held("s"), left, right, Held("Shift_L"), bendKph));
                while (recent.Count > 150) recent.Dequeue();
                top = MathF.Max(top, kph);
                if (now - lastLog > TimeSpan.FromSeconds(2))
                {
                    lastLog = now;
                    float farAngle = MathF.Atan2(s.FarX, s.FarZ) * 57.3f;
                    log.Append($"{now.TotalSeconds:0}s {kph:0} km/h node {s.Node} line {angle * 57.3f:0}° bend {farAngle:0}° steer {s.Steer:0.00} offset {offset:0.0}{(bendKph < 1000 ? $" bend limit {bendKph:0}" : "")}; ")
                       .AppendJoin(", ", s.Rivals.Select(r => $"{r.Name} {r.Kph:0} @{r.Node}")).AppendLine();
                }
                during?.Invoke(s, now);
                // The keys for this frame are in: the game may draw the next.
                PaceTo(s.Frame + PaceLead);
            }
        }
        finally
        {
            _pacedByHand = false;
            ReleaseAll();
            RunFree();
        }
    }

    /// <summary>One frame's decision, kept for the log; written out only when the car turns across the road or is put back.</summary>
    private readonly record struct Decision(TimeSpan At, float Kph, int Node, float Near, float Far, float Want, float Steer,
        bool Gas, bool Brake, bool Left, bool Right, bool Nitrous, float BendKph)
    {
        public override string ToString() =>
            $"{At.TotalSeconds:0.00}s {Kph:0} km/h node {Node} near {Near * 57.3f:0.0}° far {Far * 57.3f:0.0}° want {Want:0.00} steer {Steer:0.00} " +
            $"keys {(Gas ? "w" : "")}{(Brake ? "s" : "")}{(Left ? "a" : "")}{(Right ? "d" : "")}{(Nitrous ? "N" : "")} limit {MathF.Min(BendKph, 999):0}";
    }

    private static readonly ConcurrentDictionary<string, TrackLayout?> Layouts = new();

    /// <summary>The road of a track as the game lays it out, for the bends ahead; null for a scene that is no track.</summary>
    private static TrackLayout? LayoutOf(string scene) => Layouts.GetOrAdd(scene, name =>
        GameContent.Tracks.FirstOrDefault(t => t.Scene == name) is { File: { } file } ? TrackLayout.Generate(ShippedCars.Source.LoadMap(file)) : null);

    /// <summary>
    /// Sideways grip the driver counts on in a bend (m/s²) and how hard it slows for one. The shipped cars
    /// have held 31 in a bend and left the road at 26 on the first map: 20 keeps clear.
    /// </summary>
    private const float BendGrip = 20f, Slowing = 6f;
    /// <summary>A road that bends less than this (radius, m) is a straight to brake on.</summary>
    private const float StraightRadius = 400f;

    /// <summary>
    /// The fastest the car may go at path node <paramref name="node"/> (km/h) to take every bend within
    /// the next two seconds at <see cref="BendGrip"/>, slowing at <see cref="Slowing"/> on the way.
    /// </summary>
    private static float BendLimitKph(TrackLayout? layout, int node, float kph, out bool inBend)
    {
        inBend = false;
        if (layout == null || node < 0) return float.MaxValue;
        // The path's nodes lie one spacing apart from one spacing past the start of the road.
        float here = TrackGenerator.PathSpacing * (node + 1);
        int at = layout.IndexAt(here);
        inBend = MathF.Abs(layout.Radius[at]) < StraightRadius;
        float reach = kph / 3.6f * 2f + 30f;
        float limit = float.MaxValue;
        for (int i = at; i < layout.Count - 1 && layout.Distance[i] < here + reach; i++)
        {
            float bend = BendGrip * MathF.Abs(layout.Radius[i]);
            limit = MathF.Min(limit, MathF.Sqrt(bend + 2f * Slowing * MathF.Max(0f, layout.Distance[i] - here)));
        }
        return limit * 3.6f;
    }

    /// <summary>Metres between the middles of the car and a computer car it passes.</summary>
    private const float PassClear = 2.6f;

    /// <summary>
    /// Roughly how far right of the driving line the car is (m): its distance from the straight through the
    /// line's near and far points, as the telemetry gives them in the car's own frame.
    /// </summary>
    private static float AcrossTheLine(Snapshot s)
    {
        float ux = s.FarX - s.AheadX, uz = s.FarZ - s.AheadZ, l = MathF.Sqrt(ux * ux + uz * uz);
        return l < 1f ? 0f : (ux * s.AheadZ - uz * s.AheadX) / l;
    }

    /// <summary>How far the ramped steering may stray from the wanted steer before a key goes down.</summary>
    private const float SteerBand = 0.025f;

    /// <summary>
    /// The steer that drives the car round the circle through it and the line ahead (pure pursuit):
    /// the near point slowly, blending to the far one by <paramref name="look"/>. The game turns the
    /// wheels less the faster the car goes (full lock drives a circle of 6 + km/h ÷ 20 metres), so a
    /// fixed gain on the angle, right at 60 km/h, threw the car across the road at 250 km/h. With the
    /// line behind the car, full lock towards it, to turn round instead of driving the wrong way.
    /// </summary>
    private static float Steering(Snapshot s, float offset, float kph, float look)
    {
        float nx = s.AheadX + offset, fx = s.FarX + offset;
        if (s.AheadZ <= 0) return nx < 0 ? -1f : 1f;
        static float Curvature(float x, float z) => 2f * x / MathF.Max(x * x + z * z, 1f);
        float curvature = Curvature(nx, s.AheadZ) + (Curvature(fx, s.FarZ) - Curvature(nx, s.AheadZ)) * look;
        // Twice as keen slowly, where a lane change off the grid must be quick and nothing spins.
        return Math.Clamp(curvature * (6f + kph / 20f) * (2f - look), -1f, 1f);
    }

    /// <summary>A result panel is up: one of its collect, retry or garage buttons is shown.</summary>
    public static bool IsResult(Snapshot s) => s.Buttons.Any(b => b.Interactable &&
        (b.Name.EndsWith(" collect", StringComparison.Ordinal) || b.Name.EndsWith(" retry", StringComparison.Ordinal) || b.Name.EndsWith(" garage", StringComparison.Ordinal)));

    // ---- the end ------------------------------------------------------------------------------------

    /// <summary>Waits for the game to end by itself (after its quit button), returning its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_game.WaitForExit(timeout)) throw new TimeoutException($"The game did not end within {timeout.TotalSeconds:0} s.");
        _game.WaitForExit();
        return _game.ExitCode;
    }

    public void Dispose()
    {
        RunFree();
        try { if (!_game.HasExited) ReleaseAll(); } catch (InvalidOperationException) { }
        try { if (!_game.HasExited) { _game.Kill(entireProcessTree: true); _game.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        _game.Dispose();
        try { File.Delete(_telemetry); File.Delete(_telemetry + ".tmp"); File.Delete(_pacePath); File.Delete(_pacePath + ".tmp"); } catch (IOException) { }
    }
}
