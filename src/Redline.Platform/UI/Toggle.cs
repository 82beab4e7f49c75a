/*
 * Keeps an on/off state, stored before listeners hear of a real change; UiSystem flips it when a
 * press ends over it.
 */
namespace Redline.Platform.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;
    public bool interactable = true;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; onValueChanged.Invoke(value); }
    }
    public bool IsOn { get => isOn; set => isOn = value; }
}
