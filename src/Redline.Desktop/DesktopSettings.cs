using System.Globalization;
using Raylib_cs;
using Redline.Content.Garage;
using Redline.Platform.Scenes;

namespace Redline.Desktop;

/// <summary>
/// The settings of this run behind the options screen: each change is applied to the window, the
/// mixer, the renderer or the input at once and written to settings.json. Values the command line gave
/// are in force until the player changes them here; they are never written.
/// </summary>
public sealed class DesktopSettings : IDesktopSettings
{
    private static readonly (int W, int H)[] Presets = { (1280, 720), (1600, 900), (1920, 1080) };

    private readonly Options _commandLine;
    private SettingsStore? _store;
    private Settings _saved = new();
    private Settings _run = new();
    private Engine? _engine;
    private bool _window;
    private int _version;
    private int _captureAction = -1, _captureSlot = -1;
    private KeyboardKey _swallowKey;
    private GamepadButton _swallowPad;

    public DesktopSettings(Options commandLine, Settings? saved = null)
    {
        _commandLine = commandLine;
        Use(saved ?? new Settings());
    }

    /// <summary>Reads the saved settings from <paramref name="store"/>, which keeps every later change.</summary>
    public void Open(SettingsStore store)
    {
        _store = store;
        Use(store.Load());
    }

    private void Use(Settings saved)
    {
        _saved = saved;
        _run = saved.WithCommandLine(_commandLine);
        // One set of bindings, changed in place so the input's reference stays good.
        _bindings.CopyFrom(saved.Bindings);
        _saved.Bindings = _run.Bindings = _bindings;
        _version++;
    }

    private readonly KeyBindings _bindings = new();

    /// <summary>This run's window made to fit the screen (the options screen shows the new size).</summary>
    public void FitWindow(int width, int height)
    {
        _run.Width = width;
        _run.Height = height;
        _version++;
    }

    /// <summary>What this run uses (the saved settings with the command line's in their place).</summary>
    public Settings Run => _run;
    /// <summary>What settings.json holds.</summary>
    public Settings Saved => _saved;
    public KeyBindings Bindings => _bindings;

    /// <summary>Once the engine and the window are up, the changes reach them as they are made.</summary>
    public void Attach(Engine engine, bool window)
    {
        _engine = engine;
        _window = window;
        engine.Audio.SetFloat("volume", _run.Volume);
    }

    public int Version => _version + _bindings.Version;

    // ---- display ------------------------------------------------------------------------------

    public string WindowSize
    {
        get
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{_run.Width} × {_run.Height}");
            var desk = DesktopSize();
            return desk is { } d && d == (_run.Width, _run.Height) && Array.IndexOf(Presets, d) < 0 ? "DESKTOP " + text : text;
        }
    }

    /// <summary>The window sizes offered, smallest first: the presets and the desktop's own size.</summary>
    public List<(int W, int H)> Sizes()
    {
        var list = new List<(int W, int H)>(Presets);
        if (DesktopSize() is { } d)
        {
            // No size larger than the screen is offered.
            list.RemoveAll(p => p.W > d.W || p.H > d.H);
            if (!list.Contains(d)) list.Add(d);
        }
        list.Sort((a, b) => (a.W * a.H).CompareTo(b.W * b.H));
        return list;
    }

    public void StepWindowSize(int direction)
    {
        var sizes = Sizes();
        int area = _run.Width * _run.Height;
        int at = sizes.IndexOf((_run.Width, _run.Height));
        int next;
        if (at >= 0) next = (at + Math.Sign(direction) + sizes.Count) % sizes.Count;
        else if (direction > 0) next = Math.Max(0, sizes.FindIndex(s => s.W * s.H > area)); // a dragged size: to the next preset up or down
        else next = sizes.FindLastIndex(s => s.W * s.H < area) is var i && i >= 0 ? i : sizes.Count - 1;
        var (w, h) = sizes[next];
        _run.Width = _saved.Width = w;
        _run.Height = _saved.Height = h;
        if (_window && !_run.Fullscreen) Resize(w, h);
        Changed();
    }

    public bool Fullscreen
    {
        get => _run.Fullscreen;
        set
        {
            if (_run.Fullscreen == value && _saved.Fullscreen == value) return;
            _run.Fullscreen = _saved.Fullscreen = value;
            if (_window) ApplyFullscreen(value, _run.Width, _run.Height);
            Changed();
        }
    }

    /// <summary>Full screen is a borderless window the size of the desktop; leaving it restores the chosen size.</summary>
    public static void ApplyFullscreen(bool on, int width, int height)
    {
        bool exclusive = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (on && !exclusive && !borderless) Raylib.ToggleBorderlessWindowed();
        if (!on)
        {
            if (exclusive) Raylib.ToggleFullscreen();
            if (borderless) Raylib.ToggleBorderlessWindowed();
            Resize(width, height);
        }
    }

    /// <summary>
    /// Sets the window's size and keeps it on its monitor: without a window manager a window grows to
    /// the right and down from where it stands, and a larger size would leave part of it off-screen.
    /// </summary>
    public static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        KeepOnMonitor(width, height);
    }

    /// <summary>
    /// After a resize from outside the game (a window manager, a tool such as xdotool): the window keeps
    /// its place, so a larger size can leave it hanging off the monitor's edges; it is moved back as the
    /// options screen's sizes are. Call once a frame, after the frame's events are in.
    /// </summary>
    public static void KeepOnMonitorIfResized()
    {
        if (!Raylib.IsWindowResized() || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        KeepOnMonitor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void KeepOnMonitor(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetWindowPosition();
        int x = FitAxis((int)at.X, width, (int)origin.X, mw);
        int y = FitAxis((int)at.Y, height, (int)origin.Y, mh);
        if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Where a window edge goes so the window lies inside the monitor (its start edge first when it is too big).</summary>
    public static int FitAxis(int at, int size, int monitorStart, int monitorSize) =>
        Math.Max(monitorStart, Math.Min(at, monitorStart + monitorSize - size));

    public bool VSync
    {
        get => _run.VSync;
        set
        {
            if (_run.VSync == value && _saved.VSync == value) return;
            _run.VSync = _saved.VSync = value;
            if (_window) ApplyVSync(value);
            Changed();
        }
    }

    public static void ApplyVSync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
    }

    public bool ShowFrameRate
    {
        get => _run.ShowFrameRate;
        set { if (_run.ShowFrameRate == value) return; _run.ShowFrameRate = _saved.ShowFrameRate = value; Changed(); }
    }

    public int RenderScale
    {
        get => _run.RenderScale;
        set
        {
            int v = Math.Clamp(value, Settings.MinScale, Settings.MaxScale);
            if (_run.RenderScale == v) return;
            _run.RenderScale = _saved.RenderScale = v;
            Changed();
        }
    }

    public float Volume
    {
        get => _run.Volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, Settings.MinVolume, Settings.MaxVolume) : 0f;
            if (_run.Volume == v) return;
            _run.Volume = _saved.Volume = v;
            _engine?.Audio.SetFloat("volume", v);
            Changed();
        }
    }

    public Redline.Game.race.Difficulty Difficulty
    {
        get => _run.Difficulty;
        set
        {
            if (!Enum.IsDefined(value) || _run.Difficulty == value) return;
            _run.Difficulty = _saved.Difficulty = value;
            Changed();
        }
    }

    // ---- controls -----------------------------------------------------------------------------

    public int ActionCount => KeyBindings.Actions.Length;
    public string ActionName(int action) => KeyBindings.Actions[action].Caption;
    public int SlotCount => KeyBindings.SlotCount;
    public bool IsPadSlot(int slot) => slot == KeyBindings.PadSlot;

    public string Binding(int action, int slot) => IsPadSlot(slot)
        ? (Bindings.GetPad(action) is var p && p == GamepadButton.Unknown ? "—" : "PAD " + KeyBindings.PadName(p))
        : KeyBindings.KeyName(Bindings.GetKey(action, slot));

    public string KeyCaption(string action) => Bindings.KeyCaption(action) ?? IDesktopSettings.DefaultKeyCaption(action);

    public string Notice { get; private set; } = "";
    public bool Capturing => _captureAction >= 0;
    public bool IsCapturing(int action, int slot) => _captureAction == action && _captureSlot == slot;

    public void BeginCapture(int action, int slot)
    {
        if (action < 0 || action >= ActionCount || slot < 0 || slot >= SlotCount) return;
        _captureAction = action; _captureSlot = slot;
        Notice = "";
        _version++;
    }

    public void CancelCapture()
    {
        if (!Capturing) return;
        _captureAction = _captureSlot = -1;
        _version++;
    }

    public void ResetControls()
    {
        CancelCapture();
        Bindings.Reset();
        Notice = "CONTROLS ARE BACK TO THEIR DEFAULTS";
        Changed();
    }

    /// <summary>Puts a key on the slot being captured (the headless form of pressing it).</summary>
    public void Capture(KeyboardKey key)
    {
        if (!Capturing || IsPadSlot(_captureSlot)) return;
        var r = Bindings.BindKey(_captureAction, _captureSlot, key);
        Notice = r.Notice;
        if (r.Done) { _captureAction = _captureSlot = -1; Save(); }
        _version++;
    }

    public void Capture(GamepadButton button)
    {
        if (!Capturing || !IsPadSlot(_captureSlot)) return;
        var r = Bindings.BindPad(_captureAction, button);
        Notice = r.Notice;
        if (r.Done) { _captureAction = _captureSlot = -1; Save(); }
        _version++;
    }

    /// <summary>
    /// While a capture waits, takes this frame's key and button presses for it and returns true: the game
    /// then sees no keys at all, so neither Escape nor the captured key reaches a menu.
    /// </summary>
    public bool PollCapture()
    {
        if (!Capturing) return false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!Capturing) continue; // drain the rest
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.Escape) { CancelCapture(); _swallowKey = key; continue; }
            if (IsPadSlot(_captureSlot)) continue;
            Capture(key);
            if (!Capturing) _swallowKey = key;
        }
        if (Capturing && Raylib.IsGamepadAvailable(0))
        {
            foreach (var b in KeyBindings.AllPadButtons)
            {
                if (!Raylib.IsGamepadButtonPressed(0, b)) continue;
                // A pad button while a key slot waits gives up, so a player with only a pad is never stuck.
                if (IsPadSlot(_captureSlot)) Capture(b); else CancelCapture();
                if (!Capturing) { _swallowPad = b; break; }
            }
        }
        return true;
    }

    /// <summary>The key that ended a capture stays out of the game until it is let go.</summary>
    public bool Swallowed(KeyboardKey k)
    {
        if (_swallowKey == KeyboardKey.Null || k != _swallowKey) return false;
        if (Raylib.IsKeyDown(k)) return true;
        _swallowKey = KeyboardKey.Null;
        return false;
    }

    public bool Swallowed(GamepadButton b)
    {
        if (_swallowPad == GamepadButton.Unknown || b != _swallowPad) return false;
        if (Raylib.IsGamepadButtonDown(0, b)) return true;
        _swallowPad = GamepadButton.Unknown;
        return false;
    }

    // ---- keeping ------------------------------------------------------------------------------

    private void Changed()
    {
        _version++;
        Save();
    }

    private void Save() => _store?.Save(_saved);

    private (int W, int H)? DesktopSize()
    {
        if (!_window) return null;
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        return w >= Settings.MinWidth && h >= Settings.MinHeight ? (w, h) : null;
    }
}
