using System.Numerics;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Platform.UI;

namespace Redline.Platform.Host;

/// <summary>
/// Runs the engine without a window: frames of a chosen Δt with fixed 0.02 s physics steps, and
/// scripted input (press buttons by object name, hold keys, set axes and tilt). Tests, benchmarks and
/// tools play the real scenes through it.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private Vector2 _pointer;
    private bool _pointerDown;
    private bool _tap;
    private Vector3? _tilt;

    public HeadlessHost(BuildList builds, PreferencesStore? prefs = null, ILog? log = null, int seed = 12345)
    {
        Log = log ?? new MemoryLog();
        Engine = new Engine(builds, prefs ?? PreferencesStore.InMemory(), Log, seed);
    }

    public Engine Engine { get; }
    public ILog Log { get; }
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public float DefaultDelta { get; set; } = 1f / 60f;

    /// <summary>Builds the scene at once (the first scene of a run).</summary>
    public HeadlessHost Start(int buildIndex = 0) { Engine.LoadSceneNow(buildIndex); return this; }
    public HeadlessHost Start(string sceneName) { Engine.LoadSceneNow(sceneName); return this; }

    void IInputSource.Poll(RawInput raw)
    {
        Array.Copy(_held, raw.Keys, _held.Length);
        raw.PointerPosition = _pointer;
        raw.PointerDown = _pointerDown;
        raw.PointerTapped = _tap;
        _tap = false;
        raw.ScreenSize = ScreenSize;
        raw.Tilt = _tilt;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds (default 1/60).</summary>
    public void Step(float? dt = null) => Engine.Frame(dt ?? DefaultDelta, this);

    public void Frames(int count, float? dt = null)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Run(float seconds, float? dt = null)
    {
        float d = dt ?? DefaultDelta;
        int n = (int)MathF.Ceiling(seconds / d - 1e-4f);
        Frames(n, d);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float? dt = null)
    {
        float d = dt ?? DefaultDelta;
        for (float t = 0; t < maxSeconds; t += d)
        {
            if (condition()) return true;
            Step(d);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until a background scene load has replaced the scene. The worker's preparation takes
    /// what a busy machine gives it, so it is waited for (capped only against a hang); once prepared,
    /// the swap must follow within <paramref name="maxFrames"/> frames.
    /// </summary>
    public bool WaitForLoad(SceneLoad load, int maxFrames = 600)
    {
        var hang = DateTime.UtcNow.AddMinutes(5);
        int afterPrepared = 0;
        while (!load.IsDone && afterPrepared < maxFrames && DateTime.UtcNow < hang)
        {
            bool prepared = load.Prepared;
            Step();
            if (prepared) afterPrepared++;
            else Thread.Sleep(1);
        }
        return load.IsDone;
    }

    // ---- scripted input ------------------------------------------------------------------------

    public Button Button(string objectName) =>
        Engine.Ui.FindButton(objectName) ?? throw new InvalidOperationException($"No active button named '{objectName}'.");

    /// <summary>Presses a button by its object's name (as a pointer going down on it).</summary>
    public void Press(string objectName) => Button(objectName).Press();
    /// <summary>Releases a button by name; a click when <paramref name="click"/>.</summary>
    public void Release(string objectName, bool click = true) => Button(objectName).Release(click);
    public void Click(string objectName) => Button(objectName).Click();

    public void HoldKey(Key key, bool down = true) => _held[(int)key] = down;
    public void ReleaseAllKeys() => Array.Clear(_held);

    /// <summary>Sets "Vertical" or "Horizontal" directly (null returns it to the keys).</summary>
    public void SetAxis(string axis, float? value)
    {
        if (axis == "Vertical") Engine.Input.VerticalOverride = value;
        else if (axis == "Horizontal") Engine.Input.HorizontalOverride = value;
        else throw new ArgumentException($"No scripted axis '{axis}'.");
    }

    /// <summary>Sets the device acceleration's sideways component (null: follow the steering).</summary>
    public void SetTilt(float? x) => _tilt = x is { } v ? new Vector3(v, -1f, 0f) : null;

    public void PointerMove(Vector2 pixel) => _pointer = pixel;
    public void PointerDown(bool down) => _pointerDown = down;
    /// <summary>A press and release that both land before the next frame.</summary>
    public void PointerTap() => _tap = true;
}
