using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using PColor = Redline.Platform.Color;

namespace Redline.Desktop;

/// <summary>The sky behind the scene: a gradient down to the fog's colour at the horizon, and stars at night.</summary>
internal sealed class Sky : IDisposable
{
    private readonly Shader _flat;
    private readonly bool _flatValid;

    public Sky()
    {
        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _flatValid = _flat.Id != 0 && _flat.Id != Rlgl.GetShaderIdDefault();
    }

    public void Dispose()
    {
        if (_flatValid) Raylib.UnloadShader(_flat);
    }

    private readonly Vector3[] _stars = MakeStars(420);

    private static Vector3[] MakeStars(int n)
    {
        var rng = new Random(1234);
        var s = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Uniform over the upper half of the sky, a little above the horizon.
            float y = 0.06f + 0.94f * (float)rng.NextDouble();
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float r = MathF.Sqrt(1 - y * y);
            s[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return s;
    }

    /// <summary>A dark sky (night) shows stars; they sit at infinity, so only the camera's turn moves them.</summary>
    public void DrawStars(Platform.Scenes.SceneEnvironment env, Matrix4x4 view, Matrix4x4 proj, int w, int h)
    {
        var top = env.SkyTop;
        float luma = 0.3f * top.R + 0.59f * top.G + 0.11f * top.B;
        if (luma > 0.12f) return;
        byte alpha = (byte)Math.Clamp((0.12f - luma) / 0.12f * 255f, 0f, 255f);
        var rot = view; rot.M41 = 0; rot.M42 = 0; rot.M43 = 0;
        var vp = rot * proj;
        for (int i = 0; i < _stars.Length; i++)
        {
            var c = Vector4.Transform(new Vector4(SceneView.Gl(_stars[i]), 0f), vp);
            if (c.W <= 0) continue;
            float x = (c.X / c.W * 0.5f + 0.5f) * w, y = (0.5f - c.Y / c.W * 0.5f) * h;
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            float size = (i % 7 == 0) ? 2f : 1f;
            Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(size, size), new RColor((byte)255, (byte)255, (byte)(230 + i % 25), (byte)(alpha * (0.5f + 0.5f * ((i * 37) % 10) / 10f))));
        }
    }

    public void Draw(Platform.Scenes.SceneEnvironment env, Vector3 fwd, float fov, int w, int h)
    {
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float tanHalf = MathF.Tan(fov * MathF.PI / 360f);
        float Y(float elevation)
        {
            float rel = elevation - pitch;
            if (rel >= MathF.PI / 2 - 0.01f) return -1e5f;
            if (rel <= -MathF.PI / 2 + 0.01f) return 1e5f;
            return h * 0.5f * (1f - MathF.Tan(rel) / tanHalf);
        }
        int yTop = Clamp(Y(0.75f), h), yBand = Clamp(Y(0.07f), h), yHorizon = Clamp(Y(0f), h);
        var top = Opaque(env.SkyTop); var mid = Opaque(env.SkyHorizon); var fog = Opaque(env.FogColor);
        // Below the horizon the sky is the fog's colour: a clear fills that for next to nothing. The rest
        // is opaque, so it is drawn without blending, which would read every pixel back.
        FullClear.Screen(new RColor(fog.R, fog.G, fog.B, (byte)255));
        Rlgl.DisableColorBlend();
        if (_flatValid) Raylib.BeginShaderMode(_flat);
        if (yTop > 0) Raylib.DrawRectangle(0, 0, w, yTop, top);
        if (yBand > yTop) Raylib.DrawRectangleGradientV(0, yTop, w, yBand - yTop, top, mid);
        if (yHorizon > yBand) Raylib.DrawRectangleGradientV(0, yBand, w, yHorizon - yBand, mid, fog);
        if (_flatValid) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        static int Clamp(float y, int h) => (int)Math.Clamp(y, 0f, h);
    }

    private static RColor Opaque(PColor c) => new(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), (byte)255);
}
