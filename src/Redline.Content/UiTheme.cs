using System.Numerics;
using Redline.Platform;

namespace Redline.Content;

/// <summary>
/// The game's look in one place: the colours of the garage's cards and the race screen's glass panels,
/// and the anchors every canvas is laid out by.
/// </summary>
internal static class UiTheme
{
    // Anchors (x right, y up, 0 to 1 across the parent).
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f), Centre = new(0.5f, 0.5f);

    // Garage: dark cards on the showroom, one red accent, green to buy, gold for money.
    public static readonly Color Card = new(0.05f, 0.06f, 0.09f, 0.84f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.09f);
    public static readonly Color Overlay = new(0.02f, 0.02f, 0.04f, 0.72f);
    public static readonly Color Accent = new(0.92f, 0.16f, 0.12f);
    public static readonly Color AccentDark = new(0.55f, 0.07f, 0.05f);
    public static readonly Color Buy = new(0.15f, 0.68f, 0.34f);
    public static readonly Color Money = new(1f, 0.8f, 0.25f);
    public static readonly Color Secondary = new(0.13f, 0.15f, 0.21f, 0.94f);
    public static readonly Color Muted = new(0.62f, 0.65f, 0.72f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.98f);

    // Race screen: dark glass over the track, white text, one hot colour per meaning.
    public static readonly Color Glass = new(0.04f, 0.05f, 0.08f, 0.78f);
    /// <summary>Glass with nothing showing through, for readouts drawn over busy scenery.</summary>
    public static readonly Color Opaque = new(0.04f, 0.05f, 0.08f, 1f);
    public static readonly Color GlassLight = new(0.10f, 0.11f, 0.16f, 0.88f);
    public static readonly Color Edge = new(1f, 1f, 1f, 0.16f);
    public static readonly Color Bright = new(1f, 1f, 1f);
    public static readonly Color Dim = new(0.72f, 0.75f, 0.82f);
    public static readonly Color RaceRed = new(1f, 0.23f, 0.16f);
    public static readonly Color Amber = new(1f, 0.77f, 0.05f);
    public static readonly Color Nitro = new(0.13f, 0.83f, 1f);
    public static readonly Color Go = new(0.25f, 0.95f, 0.35f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Silver = new(0.84f, 0.87f, 0.92f);
    public static readonly Color Bronze = new(0.86f, 0.55f, 0.3f);
    public static readonly Color Prize = new(0.4f, 1f, 0.5f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Gas = new(0.10f, 0.55f, 0.22f, 0.86f);
    public static readonly Color Brake = new(0.62f, 0.10f, 0.10f, 0.86f);
    public static readonly Color ButtonFace = new(0.16f, 0.17f, 0.23f, 0.95f);
    public static readonly Color ButtonHot = new(0.86f, 0.18f, 0.12f, 0.97f);
}
