using System.Numerics;

namespace Redline.Platform.Input;

/// <summary>The raw state a host reports each frame: keys held, pointer, analog sticks, tilt.</summary>
public sealed class RawInput
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    /// <summary>Actions a host's own bindings hold (a rebound key); keys the game's map reads are added to these.</summary>
    public readonly bool[] Actions = new bool[(int)InputAction.Count];
    public Vector2 PointerPosition;   // pixels, origin top-left
    public bool PointerDown;
    /// <summary>A press and a release that both came since the last poll, leaving <see cref="PointerDown"/> unchanged (a tap).</summary>
    public bool PointerTapped;
    public Vector2 ScreenSize = new(1280, 720);
    /// <summary>Analog steering / throttle from a pad (−1..1); 0 when none.</summary>
    public float StickHorizontal, StickVertical;
    /// <summary>Real device tilt, if the host has a sensor; null lets the steering stand in for it.</summary>
    public Vector3? Tilt;
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Actions);
        PointerDown = false; PointerTapped = false; StickHorizontal = 0; StickVertical = 0; Tilt = null;
    }
}
