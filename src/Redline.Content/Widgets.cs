using System.Numerics;
using Redline.Content.Race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content;

/// <summary>
/// The labels and buttons of every screen: placed like a box (anchor, position, size, pivoted on the
/// anchor unless told otherwise), then what they say, then how they look.
/// </summary>
internal static class Widgets
{
    public static TextLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, bool bold = true, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = HudKit.Rect(parent, name, anchor, position, size, pivot ?? anchor);
        return HudKit.Text(o, text, fontSize, color, align, bold);
    }

    /// <summary>A rounded button with its caption in a child "caption"; <paramref name="radius"/> overrides the look's corner.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Color fill, float fontSize, ButtonLook look, float? radius = null, Vector2? pivot = null, Color? outline = null)
    {
        var o = HudKit.Rect(parent, name, anchor, position, size, pivot ?? anchor);
        HudKit.Paint(o, fill, radius ?? look.Corner(size), outline ?? UiTheme.Edge);
        var b = o.AddComponent<Button>();
        if (look.Pressed is { } pressed) b.PressedColor = pressed;
        if (caption.Length == 0 && !look.EmptyCaption) return b;
        if (look.CaptionInset is { } inset)
            Label(o, "caption", UiTheme.Centre, Vector2.Zero, size - inset, caption, fontSize, look.CaptionColor);
        else
            HudKit.Text(HudKit.Fill(o, "caption"), caption, fontSize, look.CaptionColor);
        return b;
    }
}

/// <summary>
/// How one screen's buttons look. The garage rounds by the button's height and insets its caption
/// (also an empty one, which the shop fills later); the race screen keeps one corner, fills the button
/// with its caption and holds in amber.
/// </summary>
internal sealed record ButtonLook(float MaxCorner, float CornerShare, Color CaptionColor, Vector2? CaptionInset, Color? Pressed, bool EmptyCaption)
{
    public static readonly ButtonLook Garage = new(26, 0.3f, UiTheme.Text, new Vector2(16, 8), Pressed: null, EmptyCaption: true);
    public static readonly ButtonLook Race = new(18, 0, UiTheme.Bright, null, Pressed: UiTheme.Amber, EmptyCaption: false);

    public float Corner(Vector2 size) => CornerShare > 0 ? MathF.Min(size.Y * CornerShare, MaxCorner) : MaxCorner;
}
