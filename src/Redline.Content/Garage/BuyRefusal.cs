using Redline.Platform.Scenes;

namespace Redline.Content.Garage;

/// <summary>
/// Says so when BUY did not buy: the buy button stays up after a press only when the balance fell
/// short of the price. The notice shows for a few seconds, or until another car is shown.
/// </summary>
public sealed class BuyRefusal : Behaviour
{
    public const string Text = "NOT ENOUGH MONEY";

    public SceneObject? buyButton;
    public SceneObject? notice;
    public float showFor = 2.5f;

    [NotCopied] private float _left;

    /// <summary>Bound after the buy handler on the buy button.</summary>
    public void Pressed()
    {
        if (buyButton == null || notice == null || !buyButton.ActiveSelf) return;
        _left = showFor;
        notice.SetActive(true);
    }

    /// <summary>Another car is shown: its price is another matter.</summary>
    public void Hide()
    {
        _left = 0;
        notice?.SetActive(false);
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Engine.Clock.UnscaledDeltaTime;
        if (_left <= 0) Hide();
    }
}
