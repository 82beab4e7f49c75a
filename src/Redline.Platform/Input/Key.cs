namespace Redline.Platform.Input;

/// <summary>Keys the game and the menus use. Hosts map their devices onto these.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, LeftShift, Enter, Escape, Tab, Backspace, P, R, F1, F12,
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadStart, GamepadSelect, GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
    GamepadLeftBumper, GamepadRightBumper,
    // The replay viewer's camera, car and HUD keys.
    C, F, H,
    Count,
}
