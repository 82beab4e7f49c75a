using System.Numerics;

namespace Redline.Platform.UI;

/// <summary>One marker of a <see cref="MinimapView"/>: where it is (0..1 of the map, y up), its colour and size.</summary>
public struct MinimapDot
{
    public Vector2 Position;
    public Color Color;
    /// <summary>Radius in canvas units.</summary>
    public float Radius;
    /// <summary>Drawn as a ring instead of a filled disc.</summary>
    public bool Hollow;
    public bool Visible;
}
