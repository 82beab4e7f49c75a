using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Shows the name of the car on the turntable and its place in the roster ("2 / 5"), and colours the
/// car information: green once the car is owned, gold while it shows a price.
/// </summary>
public sealed class SelectedCarTitle : Behaviour
{
    public vehicleList? roster;
    public TextLabel? title;
    public TextLabel? counter;
    public TextLabel? info;
    public Color ownedColor;
    public Color priceColor;
    [NotCopied] private int shownPointer = int.MinValue;
    [NotCopied] private int shownCount = -1;

    protected override void Update()
    {
        if (info != null) info.color = info.text == "Owned" ? ownedColor : priceColor;
        if (roster == null) return;
        int p = Engine.Prefs.GetInt(Keys.pointer);
        int n = roster.vehicles.Length;
        if (p == shownPointer && n == shownCount) return;
        shownPointer = p; shownCount = n;
        int index = roster.ValidIndex(p);
        var car = roster.Entry(p)?.GetComponent<controller>();
        if (title != null) title.text = car?.carName.ToUpperInvariant() ?? "";
        if (counter != null) counter.text = n == 0 ? "" : (index + 1) + " / " + n;
    }
}
