namespace Redline.Platform.Scenes;

/// <summary>How a scene is lit and what surrounds it.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.35f, 0.55f, 0.85f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Distance where fog starts and where it is complete, in metres.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 900f;
    public System.Numerics.Vector3 SunDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.48f);
    /// <summary>Weather effect the renderer may add (none, rain, snow).</summary>
    public string Weather { get; set; } = "clear";
}
