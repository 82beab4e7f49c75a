/*
 * Keeps the shop's controls and texts in line with the upgrade view by polling it each frame.
 * Update takes the exit control's visibility as the sign of which view is open, sets the back
 * control and hint from it, then walks the shop's generated buttons to caption and colour them. It
 * changes only how things look; buying and selecting happen elsewhere.
 */
using System.Collections.Immutable;
using Redline.Game.frontend;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// The shop's surroundings: the back control is shown only while a level row is open (the exit control
/// the rest of the time), the hint follows the view, and each level button shows its level.
/// </summary>
public sealed class ShopRowControls : Behaviour
{
    public const string KindHint = "CHOOSE A PART TO UPGRADE";
    public const string LevelHint = "BUY THE NEXT LEVEL, OR PICK ONE YOU OWN";
    public const string NothingHint = "THIS CAR HAS NO UPGRADES";
    /// <summary>
    /// Indexed by level and built once, so Update creates no strings: 0 is "STOCK", 1 is "LEVEL 1",
    /// up to "LEVEL 31".
    /// </summary>
    private static readonly ImmutableArray<string> LevelCaptions = ImmutableArray.Create(MakeCaptions(32));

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
        // The two controls are opposites: a hidden exit control means a level row is open.
        bool rowOpen = !exitButton.ActiveSelf;
        backButton?.SetActive(rowOpen);
        if (hint != null)
        {
            var want = rowOpen ? LevelHint : anyKindShown() ? KindHint : NothingHint;
            // Comparing references is enough, as want is one of three constants; an equal text
            // held in another string is just written again.
            if (!ReferenceEquals(hint.text, want)) hint.text = want;
        }
        var row = shop.generatedArray;
        if (row == null) return;
        for (int i = 0; i < row.Length; i++)
        {
            var button = row[i];
            if (button == null) continue;
            var caption = button.FindChild("level")?.GetComponent<TextLabel>();
            // Buttons past the last prepared caption keep the text they have.
            if (caption != null && i < LevelCaptions.Length && !ReferenceEquals(caption.text, LevelCaptions[i])) caption.text = LevelCaptions[i];
            // The current level stands out; levels free to pick read in green.
            var price = button.FindChild("price")?.GetComponent<TextLabel>();
            if (price == null) continue;
            // The price label doubles as the state: exactly "selected" or "owned", and anything
            // else is coloured as a price.
            bool selected = price.text == "selected";
            price.color = selected ? Color.White : price.text == "owned" ? ownedText : priceText;
            var look = button.GetComponent<Panel>();
            if (look != null && selected) { look.Outline = selectedEdge; look.OutlineWidth = 4; }
        }
    }
}
