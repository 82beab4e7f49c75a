using System.Numerics;

namespace Redline.Platform.Input;

/// <summary>
/// What the game reads: actions held / pressed / released this frame (from the host's own bindings and
/// the game's <see cref="Controls"/>), named axes ("Vertical", "Horizontal", "Jump") that ramp smoothly
/// from the driving actions, device keys, the pointer, and the device's tilt.
/// </summary>
public sealed class InputState
{
    private const float Sensitivity = 3f; // units per second towards a held key
    private const float Gravity = 3f;     // units per second back to rest

    private readonly RawInput _raw = new();
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _actions = new bool[(int)InputAction.Count];
    private readonly bool[] _prevActions = new bool[(int)InputAction.Count];
    private bool _prevPointer;
    private float _vertical, _horizontal;

    public RawInput Raw => _raw;
    public Vector2 PointerPosition => _raw.PointerPosition;
    public bool PointerDown => _raw.PointerDown;
    public bool PointerPressed => (_raw.PointerDown && !_prevPointer) || Tapped;
    public bool PointerReleased => (!_raw.PointerDown && _prevPointer) || Tapped;
    /// <summary>Pressed and released since the last frame while up before and after: both edges this frame, press first.</summary>
    public bool Tapped => _raw.PointerTapped && !_raw.PointerDown && !_prevPointer;
    public Vector2 ScreenSize => _raw.ScreenSize;

    /// <summary>Which device keys mean which actions; the game sets it.</summary>
    public ActionMap Controls { get; set; } = new();

    /// <summary>Scripted axis values that replace the keys (tests, tools).</summary>
    public float? VerticalOverride { get; set; }
    public float? HorizontalOverride { get; set; }

    internal void BeginFrame(IInputSource? source, float dt)
    {
        Array.Copy(_raw.Keys, _prev, _prev.Length);
        Array.Copy(_actions, _prevActions, _actions.Length);
        _prevPointer = _raw.PointerDown;
        if (source != null) source.Poll(_raw);
        Array.Copy(_raw.Actions, _actions, _actions.Length);
        var map = Controls;
        for (int i = 0; i < map.Count; i++)
            if (_raw.Keys[(int)map.KeyAt(i)]) _actions[(int)map.ActionAt(i)] = true;
        _vertical = Ramp(_vertical, ActionAxis(InputAction.Accelerate, InputAction.Brake), _raw.StickVertical, dt);
        _horizontal = Ramp(_horizontal, ActionAxis(InputAction.SteerRight, InputAction.SteerLeft), _raw.StickHorizontal, dt);
    }

    private float ActionAxis(InputAction positive, InputAction negative)
    {
        float v = 0;
        if (_actions[(int)positive]) v += 1;
        if (_actions[(int)negative]) v -= 1;
        return v;
    }

    private static float Ramp(float current, float keyTarget, float stick, float dt)
    {
        if (stick != 0 && keyTarget == 0) return MathUtil.Clamp(stick, -1f, 1f);
        if (keyTarget != 0)
        {
            // Reversing snaps through zero so steering answers at once.
            if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(keyTarget)) current = 0;
            return MathUtil.Clamp(current + MathF.Sign(keyTarget - current) * MathF.Min(Sensitivity * dt, MathF.Abs(keyTarget - current)), -1f, 1f);
        }
        var step = Gravity * dt;
        return MathF.Abs(current) <= step ? 0 : current - MathF.Sign(current) * step;
    }

    /// <summary>Named axis: "Vertical" (accelerate − brake), "Horizontal" (steer right − left), −1..1, or "Jump" (the handbrake, 0 or 1); unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Vertical" => VerticalOverride ?? _vertical,
        "Horizontal" => HorizontalOverride ?? _horizontal,
        "Jump" => _actions[(int)InputAction.Handbrake] ? 1f : 0f,
        _ => 0f,
    };

    public bool GetAction(InputAction a) => _actions[(int)a];
    public bool GetActionDown(InputAction a) => _actions[(int)a] && !_prevActions[(int)a];
    public bool GetActionUp(InputAction a) => !_actions[(int)a] && _prevActions[(int)a];

    public bool GetKey(Key k) => _raw.Keys[(int)k];
    public bool GetKeyDown(Key k) => _raw.Keys[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => !_raw.Keys[(int)k] && _prev[(int)k];

    /// <summary>The device's tilt in g from a real sensor; null on a host without one (a desktop).</summary>
    public Vector3? Tilt => _raw.Tilt;
}
