using Redline.Platform.Input;

namespace Redline.Game.data;

/// <summary>
/// The game's factory meaning of the device keys: the race's pedals, steering and buttons, and the menu
/// walk. A host with bindings of its own (the desktop's rebinding) adds its actions on top. The game's
/// scenes put it on the engine's input when they are built.
/// </summary>
public static class DefaultControls
{
    public static readonly ActionMap Map = new ActionMap()
        .Bind(InputAction.Accelerate, Key.W, Key.Up, Key.GamepadRightBumper)
        .Bind(InputAction.Brake, Key.S, Key.Down, Key.GamepadLeftBumper)
        .Bind(InputAction.SteerLeft, Key.A, Key.Left)
        .Bind(InputAction.SteerRight, Key.D, Key.Right)
        .Bind(InputAction.Handbrake, Key.Space, Key.GamepadX)
        .Bind(InputAction.Nitrous, Key.LeftShift, Key.GamepadY)
        .Bind(InputAction.Pause, Key.P, Key.GamepadStart)
        .Bind(InputAction.Reset, Key.R, Key.GamepadSelect)
        .Bind(InputAction.MenuUp, Key.Up, Key.GamepadUp)
        .Bind(InputAction.MenuDown, Key.Down, Key.GamepadDown)
        .Bind(InputAction.MenuLeft, Key.Left, Key.GamepadLeft)
        .Bind(InputAction.MenuRight, Key.Right, Key.GamepadRight)
        .Bind(InputAction.Confirm, Key.Enter, Key.GamepadA)
        .Bind(InputAction.Back, Key.Escape, Key.GamepadB)
        .Bind(InputAction.NextField, Key.Tab)
        .Bind(InputAction.Backwards, Key.LeftShift)
        // A button on one arrow (a pedal, a carousel's next) keeps all four from walking; the d-pad likewise.
        .Group(Key.Up, Key.Down, Key.Left, Key.Right)
        .Group(Key.GamepadUp, Key.GamepadDown, Key.GamepadLeft, Key.GamepadRight);
}
