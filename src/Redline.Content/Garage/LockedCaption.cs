using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>Captions a level's race button "RACE" while it is open and "LOCKED" while it is not.</summary>
public sealed class LockedCaption : Behaviour
{
    public const string Open = "RACE";
    public const string Locked = "LOCKED";
    public Button? button;
    public TextLabel? caption;
    public Panel? look;
    public Color openColor;
    public Color lockedColor;

    protected override void Update()
    {
        if (button == null || caption == null) return;
        var want = button.interactable ? Open : Locked;
        if (ReferenceEquals(caption.text, want)) return;
        caption.text = want;
        if (look != null) look.Color = button.interactable ? openColor : lockedColor;
    }
}
