namespace Redline.Platform.UI;

/// <summary>A text label.</summary>
public sealed class TextLabel : Widget
{
    public string text = "";
    public Color color = Color.White;
    public float FontSize = 36;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    /// <summary>Draws a soft shadow behind the text for legibility over 3D scenes.</summary>
    public bool Shadow = true;
    public TextLabel() { BlocksPointer = false; }

    /// <summary>The text, as the game reads and writes it.</summary>
    public string Text { get => text; set => text = value ?? ""; }
    public Color Color { get => color; set => color = value; }
}
