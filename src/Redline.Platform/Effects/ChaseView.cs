using System.Numerics;

namespace Redline.Platform.Effects;

/// <summary>
/// Whether a computer car hides the player's car from the chase camera: one that passes close in front
/// of the lens covers most of the picture, so the renderer leaves it out for as long as that lasts.
/// Drawing only; the car drives and collides as before.
/// </summary>
public static class ChaseView
{
    /// <summary>How far from the camera a car may be and still be left out, in metres.</summary>
    public const float NearCamera = 6f;
    /// <summary>How far to the side of the line from the camera to the player's car a car's centre may be, in metres.</summary>
    public const float BesideLine = 2.5f;
    /// <summary>A car closer than this to the player's car along the line is beside it, not in front of the lens.</summary>
    public const float ClearOfPlayer = 1.5f;

    /// <summary>
    /// True when the car at <paramref name="car"/> is between the camera at <paramref name="eye"/> and the
    /// player's car at <paramref name="player"/>, within <see cref="NearCamera"/> of the camera and
    /// <see cref="BesideLine"/> of the line of sight.
    /// </summary>
    public static bool Hides(Vector3 eye, Vector3 player, Vector3 car)
    {
        var sight = player - eye;
        float length = sight.Length();
        if (!(length > 1e-3f)) return false;
        var dir = sight / length;
        var toCar = car - eye;
        float along = Vector3.Dot(toCar, dir);
        if (along <= 0f || along >= length - ClearOfPlayer) return false;
        if (toCar.LengthSquared() > NearCamera * NearCamera) return false;
        var side = toCar - dir * along;
        return side.LengthSquared() < BesideLine * BesideLine;
    }
}
