namespace Redline.Platform.UI;

/// <summary>A coloured rectangle (or image) with optional rounded corners.</summary>
public sealed class Panel : Widget
{
    public Color Color = new(0, 0, 0, 0.6f);
    public float CornerRadius;
    public Color? Outline;
    public float OutlineWidth = 2f;
    /// <summary>Optional picture drawn inside the panel (a named texture the renderer knows).</summary>
    public string? Image;
    public Panel() { BlocksPointer = false; }
}
