using System.Numerics;
using Raylib_cs;
using Redline.Platform.Input;

namespace Redline.Desktop;

/// <summary>Keyboard, gamepad, mouse and touch from raylib, mapped onto the engine's keys, sticks and pointer.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    {
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F12, Key.F12),
    };

    private static readonly (GamepadButton From, Key To)[] PadMap =
    {
        (GamepadButton.RightFaceDown, Key.GamepadA), (GamepadButton.RightFaceRight, Key.GamepadB),
        (GamepadButton.RightFaceLeft, Key.GamepadX), (GamepadButton.RightFaceUp, Key.GamepadY),
        (GamepadButton.MiddleRight, Key.GamepadStart), (GamepadButton.MiddleLeft, Key.GamepadSelect),
        (GamepadButton.LeftFaceUp, Key.GamepadUp), (GamepadButton.LeftFaceDown, Key.GamepadDown),
        (GamepadButton.LeftFaceLeft, Key.GamepadLeft), (GamepadButton.LeftFaceRight, Key.GamepadRight),
        (GamepadButton.LeftTrigger1, Key.GamepadLeftBumper), (GamepadButton.RightTrigger1, Key.GamepadRightBumper),
    };

    private readonly bool[] _stickAsDpad = new bool[4];
    private readonly RawPointerClicks? _clicks = RawPointerClicks.TryOpen();
    private bool _triggersSeenAtRest;

    public void Poll(RawInput raw)
    {
        var keys = raw.Keys;
        Array.Clear(keys);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) keys[(int)KeyMap[i].To] = true;

        // A tap shorter than a frame arrives as a press and a release in one poll; it still counts for one frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < KeyMap.Length; i++)
                if ((int)KeyMap[i].From == k && !keys[(int)KeyMap[i].To]) keys[(int)KeyMap[i].To] = true;
        }

        raw.StickHorizontal = 0; raw.StickVertical = 0;
        if (Raylib.IsGamepadAvailable(0)) PollPad(raw);

        raw.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Raylib.GetTouchPointCount() > 0)
        {
            raw.PointerPosition = Raylib.GetTouchPosition(0);
            raw.PointerDown = true;
        }
        else
        {
            raw.PointerPosition = Raylib.GetMousePosition();
            raw.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        // A tap between two polls leaves the button's state as it was; the raw counts still saw it.
        var (presses, releases) = _clicks?.Drain() ?? (0, 0);
        raw.PointerTapped = presses > 0 && releases > 0 && !raw.PointerDown
            && !Raylib.IsMouseButtonPressed(MouseButton.Left) && !Raylib.IsMouseButtonReleased(MouseButton.Left)
            && Raylib.IsCursorOnScreen();
        raw.Tilt = null; // a desktop has no tilt sensor: the steering stands in for it
    }

    private void PollPad(RawInput raw)
    {
        var keys = raw.Keys;
        for (int i = 0; i < PadMap.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, PadMap[i].From)) keys[(int)PadMap[i].To] = true;
        // Nitrous on the left face button, like Left Shift on the keyboard.
        if (keys[(int)Key.GamepadX]) keys[(int)Key.LeftShift] = true;

        float sx = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        float sy = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        float lt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
        float rt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
        // Triggers rest at −1; a pad without them reads 0, which must not mean half throttle.
        if (lt < -0.9f && rt < -0.9f) _triggersSeenAtRest = true;
        float throttle = 0;
        if (_triggersSeenAtRest)
        {
            float gas = (rt + 1) * 0.5f, brake = (lt + 1) * 0.5f;
            throttle = (gas > 0.05f ? gas : 0) - (brake > 0.05f ? brake : 0);
        }
        if (throttle == 0) throttle = -sy;
        raw.StickHorizontal = Math.Clamp(sx, -1f, 1f);
        raw.StickVertical = Math.Clamp(throttle, -1f, 1f);

        // The stick walks menus like the d-pad, with hysteresis so it steps once per push.
        StickKey(0, -sy, keys, Key.GamepadUp);
        StickKey(1, sy, keys, Key.GamepadDown);
        StickKey(2, -sx, keys, Key.GamepadLeft);
        StickKey(3, sx, keys, Key.GamepadRight);
    }

    private void StickKey(int slot, float v, bool[] keys, Key key)
    {
        if (_stickAsDpad[slot]) _stickAsDpad[slot] = v > 0.4f; else _stickAsDpad[slot] = v > 0.7f;
        if (_stickAsDpad[slot]) keys[(int)key] = true;
    }

    private static float DeadZone(float v)
    {
        if (!float.IsFinite(v)) return 0;
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0;
        return MathF.Sign(v) * (a - StickDeadZone) / (1 - StickDeadZone);
    }

    public void Dispose() => _clicks?.Dispose();
}
