using System.Numerics;
using Raylib_cs;

namespace Redline.Desktop;

/// <summary>Rain streaks or snow flakes in a box that follows the camera (looks only; no simulation state in the game).</summary>
internal sealed class Weather
{
    private const int Count = 1400;
    private const float Box = 28f;
    private const float NearRain = 2f;
    private const float RainFadeIn = 3f;
    private readonly Vector3[] _drops = new Vector3[Count];
    private bool _seeded;

    public void Draw(string kind, Vector3 eyeGl, Vector3 right, Vector3 up, float dt, Texture2D soft)
    {
        bool rain = kind == "rain", snow = kind == "snow";
        if (!rain && !snow) return;
        if (!_seeded)
        {
            var rng = new Random(7);
            for (int i = 0; i < Count; i++) _drops[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * Box;
            _seeded = true;
        }
        dt = Math.Clamp(dt, 0f, 0.1f);
        var fall = rain ? new Vector3(1.5f, -22f, 0) : new Vector3(0.6f, -1.6f, 0.3f);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (rain) Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); else Rlgl.SetTexture(soft.Id);
        var origin = eyeGl - new Vector3(Box * 0.5f);
        for (int i = 0; i < Count; i++)
        {
            var d = _drops[i] + fall * dt;
            if (snow) d.X += MathF.Sin(d.Y * 0.7f + i) * 0.4f * dt;
            _drops[i] = new Vector3(Wrap(d.X), Wrap(d.Y), Wrap(d.Z));
            // Place each drop in the box cell nearest the camera so the box slides with it.
            var p = origin + new Vector3(Wrap(_drops[i].X - origin.X), Wrap(_drops[i].Y - origin.Y), Wrap(_drops[i].Z - origin.Z));
            Rlgl.CheckRenderBatchLimit(4);
            if (rain)
            {
                // A streak a hand's width from the lens fills a tall slice of the screen as a grey bar:
                // none nearer than NearRain, then fading in over the next few metres.
                float near = (Vector3.Distance(p, eyeGl) - NearRain) / RainFadeIn;
                if (near <= 0f) continue;
                var tail = p - fall * 0.035f;
                var w = right * 0.012f;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(200, 210, 230, (byte)(110 * MathF.Min(near, 1f)));
                Rlgl.Vertex3f(p.X - w.X, p.Y - w.Y, p.Z - w.Z);
                Rlgl.Vertex3f(p.X + w.X, p.Y + w.Y, p.Z + w.Z);
                Rlgl.Vertex3f(tail.X + w.X, tail.Y + w.Y, tail.Z + w.Z);
                Rlgl.Vertex3f(tail.X - w.X, tail.Y - w.Y, tail.Z - w.Z);
                Rlgl.End();
            }
            else
            {
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 220);
                SceneView.Quad(p, right * 0.06f, up * 0.06f);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        static float Wrap(float v) { v %= Box; return v < 0 ? v + Box : v; }
    }
}
