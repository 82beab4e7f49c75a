using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Holds the display car still on the turntable: the car's body would otherwise fall through the
/// showroom floor. Runs before each world step, so a car placed by a button is held from its first step.
/// </summary>
public sealed class TurntableHold : Behaviour
{
    protected override void FixedUpdate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var body = t.GetChild(i).Object.GetComponent<RigidBody>();
            if (body == null || body.isKinematic) continue;
            body.isKinematic = true;
            body.velocity = System.Numerics.Vector3.Zero;
            body.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }
}

/// <summary>Shows the name of the car on the turntable and its place in the roster ("2 / 5").</summary>
public sealed class SelectedCarTitle : Behaviour
{
    public vehicleList? roster;
    public TextLabel? title;
    public TextLabel? counter;
    [NotCopied] private int shownPointer = int.MinValue;
    [NotCopied] private int shownCount = -1;

    protected override void Update()
    {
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

/// <summary>
/// The shop's surroundings: the back control is shown only while a level row is open (the exit control
/// the rest of the time), the hint follows the view, and each level button shows its level.
/// </summary>
public sealed class ShopRowControls : Behaviour
{
    public const string KindHint = "CHOOSE A PART TO UPGRADE";
    public const string LevelHint = "BUY THE NEXT LEVEL, OR PICK ONE YOU OWN";
    public const string NothingHint = "THIS CAR HAS NO UPGRADES";
    private static readonly string[] LevelCaptions = MakeCaptions(32);

    public CarUpgrades? shop;
    public SceneObject? exitButton;
    public SceneObject? backButton;
    public TextLabel? hint;
    public SceneObject?[] kinds = System.Array.Empty<SceneObject?>();
    public Color selectedEdge;
    public Color ownedText;
    public Color priceText;

    private static string[] MakeCaptions(int n)
    {
        var a = new string[n];
        a[0] = "STOCK";
        for (int i = 1; i < n; i++) a[i] = "LEVEL " + i;
        return a;
    }

    private bool anyKindShown()
    {
        for (int i = 0; i < kinds.Length; i++) if (kinds[i] != null && kinds[i]!.ActiveSelf) return true;
        return false;
    }

    protected override void Update()
    {
        if (shop == null || exitButton == null) return;
        bool rowOpen = !exitButton.ActiveSelf;
        backButton?.SetActive(rowOpen);
        if (hint != null)
        {
            var want = rowOpen ? LevelHint : anyKindShown() ? KindHint : NothingHint;
            if (!ReferenceEquals(hint.text, want)) hint.text = want;
        }
        var row = shop.generatedArray;
        if (row == null) return;
        for (int i = 0; i < row.Length; i++)
        {
            var button = row[i];
            if (button == null) continue;
            var caption = button.FindChild("level")?.GetComponent<TextLabel>();
            if (caption != null && i < LevelCaptions.Length && !ReferenceEquals(caption.text, LevelCaptions[i])) caption.text = LevelCaptions[i];
            // The current level stands out; levels free to pick read in green.
            var price = button.FindChild("price")?.GetComponent<TextLabel>();
            if (price == null) continue;
            bool selected = price.text == "selected";
            price.color = selected ? Color.White : price.text == "owned" ? ownedText : priceText;
            var look = button.GetComponent<Panel>();
            if (look != null && selected) { look.Outline = selectedEdge; look.OutlineWidth = 4; }
        }
    }
}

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

/// <summary>
/// The three mode buttons: each hands its mode number to the kept "mapSelector" carrier, looked up at
/// the moment of the click (a later garage visit's own carrier gives way to the first one), and the
/// chosen mode is highlighted.
/// </summary>
public sealed class ModeButtons : Behaviour
{
    public Panel?[] looks = System.Array.Empty<Panel?>();
    public Color chosen;
    public Color other;

    protected override void OnEnable() => highlight();

    public void select(int mode)
    {
        carrier()?.selectTrack(mode);
        highlight();
    }

    private DataHandler? carrier() => Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>();

    private void highlight()
    {
        var c = carrier();
        // A carrier that has not started yet still holds 0; it starts in Drag.
        int mode = c == null ? 0 : c.TrackSel == 0 ? 1 : c.TrackSel;
        for (int i = 0; i < looks.Length; i++)
            if (looks[i] != null) looks[i]!.Color = i + 1 == mode ? chosen : other;
    }
}

/// <summary>When a track cannot be opened the loading panel says so; this offers the way back to the garage.</summary>
public sealed class LoadingPanelClose : Behaviour
{
    public SceneObject? panel;
    public TextLabel? message;
    public SceneObject? closeButton;

    protected override void Update()
    {
        closeButton?.SetActive(message != null && message.text.Length > 0);
    }

    public void close()
    {
        if (message != null) message.text = "";
        panel?.SetActive(false);
    }
}

/// <summary>Marks the button of the map whose panel is shown.</summary>
public sealed class MapButtonHighlight : Behaviour
{
    public SceneObject?[] panels = System.Array.Empty<SceneObject?>();
    public Panel?[] looks = System.Array.Empty<Panel?>();
    public Color chosen;
    public Color other;
    public Color chosenEdge;
    public Color otherEdge;

    protected override void Update()
    {
        for (int i = 0; i < panels.Length && i < looks.Length; i++)
        {
            var look = looks[i];
            if (look == null) continue;
            bool shown = panels[i] != null && panels[i]!.ActiveSelf;
            look.Color = shown ? chosen : other;
            look.Outline = shown ? chosenEdge : otherEdge;
        }
    }
}
