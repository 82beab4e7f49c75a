using System.Numerics;
using Raylib_cs;
using Redline.Platform.Physics;

namespace Redline.Desktop;

/// <summary>
/// A soft dark patch under every body that stands on wheels, laid where its wheels touch the ground and
/// sized by where they sit; it fades as wheels leave the ground. Grounds the cars without a shadow map
/// the software rasteriser could not afford.
/// </summary>
internal static class ContactShadows
{
    public static void Draw(List<RigidBody> bodies, List<bool> hidden, List<(int Body, WheelCollider Wheel)> wheels, Texture2D soft, SceneView view)
    {
        if (wheels.Count == 0) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(soft.Id);
        for (int b = 0; b < bodies.Count; b++)
        {
            // A car left out of the frame leaves no shadow behind it either.
            if (hidden[b]) continue;
            var bt = bodies[b].Transform;
            var centre = bt.Position;
            // Laid from the exact contacts, then moved with the body to where it is drawn.
            var drawnBy = bt.DrawnPosition - centre;
            var fwd = Vector3.Transform(Vector3.UnitZ, bt.DrawnRotation); fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            int total = 0, grounded = 0;
            Vector3 sum = default, normal = default;
            float halfLen = 0, halfWidth = 0;
            for (int k = 0; k < wheels.Count; k++)
            {
                if (wheels[k].Body != b) continue;
                var wc = wheels[k].Wheel;
                total++;
                var d = wc.Transform.Position - centre;
                halfLen = MathF.Max(halfLen, MathF.Abs(Vector3.Dot(d, fwd)) + wc.radius);
                halfWidth = MathF.Max(halfWidth, MathF.Abs(Vector3.Dot(d, right)) + wc.radius * 0.6f);
                if (wc.GetGroundHit(out var hit)) { grounded++; sum += hit.point; normal += hit.normal; }
            }
            if (grounded == 0 || total == 0) continue;
            var at = sum / grounded;
            var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            // Centre the patch under the body, on the plane of the contacts.
            var flat = centre - n * Vector3.Dot(centre - at, n) + n * 0.03f + drawnBy;
            if (Vector3.DistanceSquared(flat, view.EyeWorld) > 250f * 250f) continue;
            byte alpha = (byte)(150f * grounded / total);
            var rx = SceneView.Gl(right * (halfWidth * 1.35f));
            var ry = SceneView.Gl(fwd * (halfLen * 1.25f));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, alpha);
            SceneView.Quad(SceneView.Gl(flat), rx, ry);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
