using Redline.Game.data;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Keeps a money chip on the stored balance. The garage handlers write the chips only when their own
/// screen is refreshed, so a purchase in the shop would otherwise leave the other chips on the old sum.
/// </summary>
public sealed class BalanceLabel : Behaviour
{
    public TextLabel? label;

    [NotCopied] private int _shown;
    [NotCopied] private bool _written;

    protected override void Update()
    {
        if (label == null) return;
        int balance = Engine.Prefs.GetInt(Keys.currency);
        if (_written && balance == _shown) return;
        _shown = balance;
        _written = true;
        label.text = "$" + balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
