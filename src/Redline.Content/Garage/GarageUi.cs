using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.UiTheme;
using static Redline.Content.Widgets;

namespace Redline.Content.Garage;

/// <summary>The few widget shapes every garage screen is made of, in the colours of <see cref="UiTheme"/>.</summary>
internal static class GarageUi
{
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    // The garage pivots boxes on their anchor and rounds its panels more than the race screen does.
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Redline.Content.Race.HudKit.Rect(parent, name, anchor, position, size, pivot ?? anchor);

    public static SceneObject Fill(SceneObject parent, string name) => Redline.Content.Race.HudKit.Fill(parent, name);

    public static Panel Panel(SceneObject o, Color color, float radius = 22, Color? outline = null) =>
        Redline.Content.Race.HudKit.Paint(o, color, radius, outline);

    public static SceneObject CardBox(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, position, size, pivot);
        Panel(o, Card, 24, CardEdge);
        return o;
    }

    /// <summary>A money chip: a dark pill with a gold coin and the balance label (returned).</summary>
    public static TextLabel CurrencyChip(SceneObject parent, string name)
    {
        var chip = Box(parent, name + "Chip", TopRight, new Vector2(-40, -36), new Vector2(330, 92));
        Panel(chip, Card, 46, new Color(1f, 0.8f, 0.25f, 0.35f));
        var coin = Box(chip, "coin", Left, new Vector2(20, 0), new Vector2(54, 54), Left);
        Panel(coin, Money, 27, new Color(0.75f, 0.52f, 0.08f));
        Panel(Box(coin, "inner", Centre, Vector2.Zero, new Vector2(30, 30)), new Color(0.93f, 0.68f, 0.15f), 15);
        var label = Label(chip, name, Right, new Vector2(-30, 0), new Vector2(230, 80), "$0", 54, Money, bold: true, align: TextAlign.Right, pivot: Right);
        label.SceneObject.AddComponent<BalanceLabel>().label = label;
        return label;
    }
}
