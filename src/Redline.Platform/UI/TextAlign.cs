namespace Redline.Platform.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
