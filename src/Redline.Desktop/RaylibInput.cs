using System.Numerics;
using Raylib_cs;
using Redline.Platform.Input;

namespace Redline.Desktop;

/// <summary>Keyboard, gamepad, mouse and touch from raylib, mapped onto the engine's keys and actions, sticks and pointer.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private const float StickDeadZone = 0.15f;

    // Which key and button means what, in a race and in the menus, is the bindings' business (KeyBindings).

    private readonly bool[] _stickAsDpad = new bool[4];
    private readonly RawPointerClicks? _clicks = RawPointerClicks.TryOpen();
    private bool _triggersSeenAtRest;

    // The player's bindings decide which keys and buttons drive; in the menus every key keeps its own meaning.
    private readonly DesktopSettings? _settings;
    private readonly KeyBindings _bindings;
    private readonly Func<bool> _inMenus;

    public RaylibInput(DesktopSettings? settings = null, Func<bool>? inMenus = null)
    {
        _settings = settings;
        _bindings = settings?.Bindings ?? new KeyBindings();
        _inMenus = inMenus ?? (() => false);
    }

    public void Poll(RawInput raw)
    {
        var keys = raw.Keys;
        Array.Clear(keys);
        Array.Clear(raw.Actions);
        raw.StickHorizontal = 0; raw.StickVertical = 0;
        // While the options screen waits for a key to bind, nothing else hears the keys.
        if (_settings?.PollCapture() != true)
        {
            PollKeys(raw, _inMenus());
            if (Raylib.IsGamepadAvailable(0)) PollPad(raw);
        }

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
        raw.Tilt = null; // a desktop has no tilt sensor: the player steers with the steer actions
    }

    private void PollPad(RawInput raw)
    {
        var keys = raw.Keys;
        PollPadButtons(raw, _inMenus());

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

    // ---- through the player's bindings ----------------------------------------------------------

    private void PollKeys(RawInput raw, bool menus)
    {
        var all = KeyBindings.AllKeys;
        for (int i = 0; i < all.Length; i++)
            if (Raylib.IsKeyDown(all[i])) Hold(raw, all[i], menus);
        // A tap shorter than a frame arrives as a press and a release in one poll; it still counts for one frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) Hold(raw, (KeyboardKey)k, menus);
    }

    // A key sets its engine key, or holds its action when its binding alone gives it one.
    private void Hold(RawInput raw, KeyboardKey k, bool menus)
    {
        var key = _bindings.KeyTarget(k, menus);
        var action = _bindings.KeyAction(k, menus);
        if ((key == Key.None && action == InputAction.None) || _settings?.Swallowed(k) == true) return;
        if (key != Key.None) raw.Keys[(int)key] = true;
        if (action != InputAction.None) raw.Actions[(int)action] = true;
    }

    private void PollPadButtons(RawInput raw, bool menus)
    {
        var all = KeyBindings.AllPadButtons;
        for (int i = 0; i < all.Length; i++)
        {
            if (!Raylib.IsGamepadButtonDown(0, all[i])) continue;
            var key = _bindings.PadTarget(all[i], menus);
            var action = _bindings.PadAction(all[i], menus);
            if ((key == Key.None && action == InputAction.None) || _settings?.Swallowed(all[i]) == true) continue;
            if (key != Key.None) raw.Keys[(int)key] = true;
            if (action != InputAction.None) raw.Actions[(int)action] = true;
        }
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
