/*
 * Draws ground trails and camera-facing particles as immediate-mode quads through Rlgl.
 * DrawParticles draws emitters in list order, so SortByDistance has to have ordered the list for
 * the current eye first; particles within one emitter keep their stored order. Both draw methods
 * return early on an empty list, and otherwise set their own texture and blend mode and unbind the
 * texture at the end.
 */
using System.Numerics;
using Raylib_cs;
using Redline.Platform.Effects;
using PColor = Redline.Platform.Color;

namespace Redline.Desktop;

/// <summary>Skid marks and other trails laid on the ground, and soft camera-facing particles.</summary>
internal static class TrailsAndParticles
{
    /// <summary>Farthest first, so soft particles blend over one another in the right order. Insertion sort: few emitters, no allocation.</summary>
    public static void SortByDistance(List<ParticleEmitter> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            float d = Vector3.DistanceSquared(e.Transform.Position, eye);
            int j = i - 1;
            // Only strictly nearer emitters shift back, so equal distances keep their order.
            // Distances 4, 9, 1 become 9, 4, 1.
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = e;
        }
    }

    public static void DrawTrails(List<TrailRenderer> trails, SceneView view)
    {
        if (trails.Count == 0) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var lift = new Vector3(0, 0.02f, 0); // keeps marks from flickering into the road
        float fogEnd = view.FogEnd;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            var col = tr.color;
            for (int k = 1; k < tr.PointCount; k++)
            {
                ref readonly var b = ref tr.GetPoint(k);
                // A point that starts a segment is not joined to the one before it, which leaves
                // the gap between two separate marks.
                if (b.StartsSegment) continue;
                ref readonly var a = ref tr.GetPoint(k - 1);
                if (Vector3.DistanceSquared(a.Position, view.EyeWorld) > fogEnd * fogEnd) continue;
                float fa = tr.FadeOf(a), fb = tr.FadeOf(b);
                // Skipped only when both ends have faded out; with one end still visible the quad
                // blends towards transparent along its length.
                if (fa <= 0 && fb <= 0) continue;
                // Asked before Begin, so that a full batch is flushed between quads and not in the
                // middle of one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(a.Position - a.HalfWidth + lift, col, fa);
                Vertex(b.Position - b.HalfWidth + lift, col, fb);
                Vertex(b.Position + b.HalfWidth + lift, col, fb);
                Vertex(a.Position + a.HalfWidth + lift, col, fa);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        static void Vertex(Vector3 p, PColor c, float fade)
        {
            Rlgl.Color4ub(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), MeshCache.Byte(c.A * fade));
            Rlgl.TexCoord2f(0.5f, 0.5f);
            // Z is negated on the way to the renderer, so positions stay in the game's own
            // coordinates until here.
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    public static void DrawParticles(List<ParticleEmitter> emitters, Texture2D soft, SceneView view)
    {
        if (emitters.Count == 0) return;
        Rlgl.SetTexture(soft.Id);
        for (int i = 0; i < emitters.Count; i++)
        {
            var pe = emitters[i];
            Rlgl.SetBlendMode(pe.additive ? BlendMode.Additive : BlendMode.Alpha);
            var ps = pe.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var c = SceneView.Gl(p.Position);
                float half = pe.SizeAt(p) * 0.5f;
                if (!view.SphereVisible(c, half)) continue;
                var col = pe.ColorAt(p);
                float ang = p.Seed * 6.2831853f;
                float cs = MathF.Cos(ang) * half, sn = MathF.Sin(ang) * half;
                // Turns the camera's right and up axes by the particle's own angle, which keeps
                // the quad facing the camera while its seed varies the look. A seed of 0.25 is a
                // quarter turn: cs is about 0 and sn is half, so rx points along the camera's up
                // and ry against its right.
                var rx = view.CamRightGl * cs + view.CamUpGl * sn;
                var ry = view.CamUpGl * cs - view.CamRightGl * sn;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(MeshCache.Byte(col.R), MeshCache.Byte(col.G), MeshCache.Byte(col.B), MeshCache.Byte(col.A));
                SceneView.Quad(c, rx, ry);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }
}
