using Redline.Platform.Input;
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>
/// A button: click handlers fire when a press is released over it; press and release handlers fire on
/// the pointer going down and up (the race pedals use them). Keyboard/gamepad bindings fire the same.
/// </summary>
public sealed class Button : Widget
{
    public bool interactable = true;
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();
    /// <summary>Device keys that press and release this button like the pointer does.</summary>
    public readonly List<Key> Bindings = new();
    /// <summary>Actions that press and release this button like the pointer does.</summary>
    public readonly List<InputAction> Actions = new();
    /// <summary>
    /// A control the player holds rather than chooses (a pedal): it follows its keys' state, not their
    /// presses, so a key still held through a scene change holds the new one too, and the focus walk
    /// passes it by.
    /// </summary>
    public bool heldControl;
    /// <summary>What the renderer fills the button with at rest, under the pointer, pressed and switched off.</summary>
    public Color NormalColor = new(0.12f, 0.12f, 0.16f, 0.9f);
    public Color HoverColor = new(0.22f, 0.22f, 0.3f, 0.95f);
    public Color PressedColor = new(0.85f, 0.1f, 0.1f, 1f);
    public Color DisabledColor = new(0.25f, 0.25f, 0.25f, 0.5f);

    [NotCopied] internal bool HeldByPointer;
    /// <summary>The bound keys holding the button down, one bit per <see cref="Key"/>.</summary>
    [NotCopied] internal ulong KeysHeld;
    /// <summary>The bound actions holding the button down, one bit per <see cref="InputAction"/>.</summary>
    [NotCopied] internal ulong ActionsHeld;
    public bool IsHeld => HeldByPointer || KeysHeld != 0 || ActionsHeld != 0;

    public bool Interactable { get => interactable; set => interactable = value; }
    public UiEvent OnClick => onClick;
    public UiEvent OnPress => onPress;
    public UiEvent OnRelease => onRelease;

    public Button Bind(params Key[] keys) { Bindings.AddRange(keys); return this; }
    public Button Bind(params InputAction[] actions) { Actions.AddRange(actions); return this; }

    /// <summary>Pointer (or binding) goes down on the button.</summary>
    public void Press()
    {
        if (!interactable) return;
        onPress.Invoke();
    }

    /// <summary>Pointer (or binding) comes up; <paramref name="click"/> when it was still over the button.</summary>
    public void Release(bool click = true)
    {
        if (!interactable) return;
        onRelease.Invoke();
        if (click) onClick.Invoke();
    }

    /// <summary>Press and release at once.</summary>
    public void Click() { Press(); Release(); }
}
