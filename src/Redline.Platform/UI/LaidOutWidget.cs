namespace Redline.Platform.UI;

/// <summary>One laid-out widget: its rectangle in pixels (origin top-left, y down).</summary>
public readonly record struct LaidOutWidget(Widget Widget, Canvas Canvas, UiRect ScreenRect, float Scale);
