using System.Numerics;

namespace Redline.Platform.Input;

/// <summary>
/// What the game reads: named axes ("Vertical", "Horizontal", "Jump") that ramp smoothly from keys,
/// keys held / pressed / released this frame, the pointer, and the device acceleration.
/// </summary>
public sealed class InputState
{
    private const float Sensitivity = 3f; // units per second towards a held key
    private const float Gravity = 3f;     // units per second back to rest

    private readonly RawInput _raw = new();
    private readonly bool[] _prev = new bool[(int)Key.Count];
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

    /// <summary>Scripted axis values that replace the keys (tests, tools).</summary>
    public float? VerticalOverride { get; set; }
    public float? HorizontalOverride { get; set; }

    internal void BeginFrame(IInputSource? source, float dt)
    {
        Array.Copy(_raw.Keys, _prev, _prev.Length);
        _prevPointer = _raw.PointerDown;
        if (source != null) source.Poll(_raw);
        _vertical = Ramp(_vertical, KeyAxis(Key.W, Key.Up, Key.S, Key.Down), _raw.StickVertical, dt);
        _horizontal = Ramp(_horizontal, KeyAxis(Key.D, Key.Right, Key.A, Key.Left), _raw.StickHorizontal, dt);
    }

    private float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0;
        if (_raw.Keys[(int)pos1] || _raw.Keys[(int)pos2]) v += 1;
        if (_raw.Keys[(int)neg1] || _raw.Keys[(int)neg2]) v -= 1;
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

    /// <summary>Named axis: "Vertical", "Horizontal" (−1..1) or "Jump" (0 or 1); unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Vertical" => VerticalOverride ?? _vertical,
        "Horizontal" => HorizontalOverride ?? _horizontal,
        "Jump" => _raw.Keys[(int)Key.Space] || _raw.Keys[(int)Key.GamepadA] ? 1f : 0f,
        _ => 0f,
    };

    public bool GetKey(Key k) => _raw.Keys[(int)k];
    public bool GetKeyDown(Key k) => _raw.Keys[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => !_raw.Keys[(int)k] && _prev[(int)k];

    /// <summary>
    /// The device's acceleration in g. A desktop has no tilt sensor, so x follows the steering
    /// (±0.5 at full steer) and y reads −1 (gravity).
    /// </summary>
    public Vector3 Acceleration => _raw.Tilt ?? new Vector3(0.5f * GetAxis("Horizontal"), -1f, 0f);
}
