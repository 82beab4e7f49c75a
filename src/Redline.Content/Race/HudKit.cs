using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>Small builders for canvas objects: a rectangle, a panel, a text; labels and buttons are in <see cref="Widgets"/>.</summary>
internal static class HudKit
{
    /// <summary>A child placed at an anchor of its parent: position of its pivot from the anchor, its size.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Set(anchor, position, size, pivot);
        return o;
    }

    /// <summary>A child covering its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Stretch(margin);
        return o;
    }

    public static Panel Paint(SceneObject o, Color color, float radius = 0, Color? outline = null, float outlineWidth = 2f)
    {
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = radius;
        p.Outline = outline;
        p.OutlineWidth = outlineWidth;
        return p;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0, Vector2? pivot = null, Color? outline = null)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        Paint(o, color, radius, outline);
        return o;
    }

    public static TextLabel Text(SceneObject o, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.FontSize = fontSize;
        t.color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>The unit direction (y up) of the rev needle at a given rev count, matching the race manager's needle angle.</summary>
    public static Vector2 DialDirection(float rpm)
    {
        // The needle bar points left at angle 0 and turns counter-clockwise by its angle.
        float angle = 32f - rpm / 10000f * 243f;
        float a = (180f + angle) * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
