namespace Redline.Platform.Input;

/// <summary>What the player means, whichever key, button or stick says it. Hosts bind their devices to these.</summary>
public enum InputAction
{
    None,
    // Driving.
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Nitrous, Pause, Reset,
    // Menus: walk the focus, choose, go back; NextField walks on, backwards while Backwards is held.
    MenuUp, MenuDown, MenuLeft, MenuRight, Confirm, Back, NextField, Backwards,
    Count,
}
