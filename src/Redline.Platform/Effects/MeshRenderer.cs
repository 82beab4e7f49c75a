using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    /// <summary>Beyond this distance from the camera the renderer skips it (0: never).</summary>
    public float drawDistance;
}
