using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>The race screen's colours: dark glass panels, white text, one hot accent per meaning.</summary>
internal static class HudColors
{
    public static readonly Color Glass = new(0.04f, 0.05f, 0.08f, 0.78f);
    public static readonly Color GlassLight = new(0.10f, 0.11f, 0.16f, 0.88f);
    public static readonly Color Edge = new(1f, 1f, 1f, 0.16f);
    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color Dim = new(0.72f, 0.75f, 0.82f);
    public static readonly Color Accent = new(1f, 0.23f, 0.16f);      // race red
    public static readonly Color Amber = new(1f, 0.77f, 0.05f);
    public static readonly Color Nitro = new(0.13f, 0.83f, 1f);
    public static readonly Color Go = new(0.25f, 0.95f, 0.35f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Silver = new(0.84f, 0.87f, 0.92f);
    public static readonly Color Bronze = new(0.86f, 0.55f, 0.3f);
    public static readonly Color Money = new(0.4f, 1f, 0.5f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Gas = new(0.10f, 0.55f, 0.22f, 0.86f);
    public static readonly Color Brake = new(0.62f, 0.10f, 0.10f, 0.86f);
    public static readonly Color ButtonFace = new(0.16f, 0.17f, 0.23f, 0.95f);
    public static readonly Color ButtonHot = new(0.86f, 0.18f, 0.12f, 0.97f);
}

/// <summary>Small builders for canvas objects: a rectangle, a panel, a label, a button.</summary>
internal static class HudKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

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

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = true, Vector2? pivot = null)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        return Text(o, text, fontSize, color, align, bold);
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

    /// <summary>A rounded button with a caption; its panel gives the look, the renderer tints it when held.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, float fontSize = 40, float radius = 18, Vector2? pivot = null, Color? outline = null)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        Paint(o, face, radius, outline ?? HudColors.Edge);
        var b = o.AddComponent<Button>();
        b.PressedColor = HudColors.Amber;
        if (caption.Length > 0)
        {
            var c = Fill(o, "caption");
            Text(c, caption, fontSize, HudColors.Text);
        }
        return b;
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
