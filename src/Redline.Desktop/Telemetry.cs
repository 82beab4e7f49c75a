using System.Numerics;
using System.Text;
using System.Text.Json;
using Redline.Content.Replays;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Platform.UI;

namespace Redline.Desktop;

/// <summary>
/// A development aid for driving the real game from outside (end-to-end tests, tools): with
/// <c>--telemetry PATH</c> the game rewrites that file a few times a second, at the end of a frame,
/// with the active scene, the time scale, the visible buttons' pixel rectangles and, in a race, the
/// player car's speed and the direction of the driving line ahead, and in a replay, what the viewer shows. Off (and free) otherwise.
/// </summary>
internal sealed class Telemetry
{
    private readonly string _path;
    private readonly Engine _engine;
    private readonly TextWriter _errors;
    private int _frame, _every = 2;
    private bool _failed;

    private Telemetry(Engine engine, string path, TextWriter errors) { _engine = engine; _path = path; _errors = errors; }

    /// <summary>
    /// Writes <paramref name="path"/> at the end of every other frame of <paramref name="engine"/>, or of
    /// every frame for a tool that paces the game (<paramref name="everyFrame"/>): it reads each frame.
    /// </summary>
    public static Telemetry Attach(Engine engine, string path, TextWriter errors, bool everyFrame = false)
    {
        var t = new Telemetry(engine, Path.GetFullPath(path), errors) { _every = everyFrame ? 1 : 2 };
        engine.FrameEnded += _ => t.AfterFrame();
        return t;
    }

    public void AfterFrame()
    {
        // Every other frame: often enough to steer a car by, cheap next to drawing one.
        if (++_frame % _every != 0) return;
        try
        {
            // The same temp-and-rename as the saved data, without its flush to disk: never through a pipe,
            // never over anything but a plain file, never into a data folder another copy holds.
            DurableFile.Write(_path, Encoding.UTF8.GetBytes(Describe()), durable: false);
            if (_failed) { _failed = false; _errors.WriteLine(SafeLine.Escape($"Telemetry: writing {_path} works again.")); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not every frame: the reader sees a stale file and this line tells why. The game goes on.
            if (_failed) return;
            _failed = true;
            _errors.WriteLine(SafeLine.Escape($"Telemetry: cannot write {_path}: {e.Message}"));
        }
    }

    private string Describe()
    {
        var e = _engine;
        // The layout as the frame ends: the one made for its input still holds what its handlers hid or showed.
        e.Ui.UpdateLayout(e.Input.ScreenSize);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", e.ActiveScene.Name);
            w.WriteNumber("frame", e.Clock.FrameCount);
            w.WriteNumber("timeScale", e.Clock.TimeScale);
            w.WriteNumber("currency", e.Prefs.GetInt(Keys.currency));
            // What the pointer is over and where the game sees it, to tell a lost click from a missed one.
            w.WriteString("hovered", e.Ui.Hovered?.SceneObject.Name ?? "");
            w.WriteNumber("pointerX", e.Input.PointerPosition.X);
            w.WriteNumber("pointerY", e.Input.PointerPosition.Y);
            w.WriteBoolean("pointerDown", e.Input.PointerDown);
            w.WriteStartArray("buttons");
            foreach (var l in e.Ui.Layout)
            {
                if (l.Widget is not Button b) continue;
                var r = l.ScreenRect;
                w.WriteStartObject();
                w.WriteString("name", b.SceneObject.Name);
                w.WriteNumber("x", MathF.Round(r.Center.X));
                w.WriteNumber("y", MathF.Round(r.Center.Y));
                w.WriteBoolean("interactable", b.interactable);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Sliders as their track's ends in pixels, so a tool can drag one to a share of its length.
            w.WriteStartArray("sliders");
            foreach (var l in e.Ui.Layout)
            {
                if (l.Widget is not Slider sl) continue;
                var r = l.ScreenRect;
                w.WriteStartObject();
                w.WriteString("name", sl.SceneObject.Name);
                w.WriteNumber("left", MathF.Round(r.Min.X));
                w.WriteNumber("right", MathF.Round(r.Max.X));
                w.WriteNumber("y", MathF.Round(r.Center.Y));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("texts");
            foreach (var l in e.Ui.Layout)
                if (l.Widget is TextLabel t && t.text.Length > 0) w.WriteStringValue(t.SceneObject.Name + "=" + t.text);
            w.WriteEndArray();
            var viewer = e.FindFirst<ReplayViewer>();
            if (viewer != null && viewer.IsOpen)
            {
                w.WriteStartObject("replay");
                w.WriteBoolean("checking", viewer.Checking);
                w.WriteBoolean("watching", viewer.Watching);
                w.WriteString("problem", viewer.Problem ?? "");
                w.WriteString("camera", viewer.Camera.ToString());
                w.WriteNumber("speed", viewer.Speed);
                w.WriteBoolean("playing", viewer.Playing);
                w.WriteNumber("step", viewer.Step);
                w.WriteNumber("steps", viewer.Cache?.Steps ?? 0);
                w.WriteNumber("following", viewer.Following);
                w.WriteEndObject();
            }
            var car = e.FindWithTag(Tags.Player);
            if (car != null && car.Scene == e.ActiveScene)
            {
                var body = car.GetComponent<RigidBody>();
                w.WriteNumber("speedKph", (body?.velocity.Length() ?? 0) * 3.6f);
                // The steering axis as the game ramps it from the keys, so a driver need not guess it.
                w.WriteNumber("steer", e.Input.GetAxis("Horizontal"));
                var ahead = Ahead(car.Transform, 3);
                if (ahead is { } a)
                {
                    w.WriteNumber("aheadX", a.X);
                    w.WriteNumber("aheadZ", a.Z);
                }
                // Further along the line, to see a bend coming.
                var far = Ahead(car.Transform, 14);
                if (far is { } f)
                {
                    w.WriteNumber("farX", f.X);
                    w.WriteNumber("farZ", f.Z);
                }
                w.WriteNumber("node", NearestNode(car.Transform.Position));
                w.WriteNumber("nodes", _engine.FindWithTag(Tags.path)?.Transform.ChildCount ?? 0);
                // The computer cars' speed, progress and place seen from the player's car (x right, z forward).
                w.WriteStartArray("rivals");
                foreach (var ai in e.FindAllWithTag(Tags.AI))
                {
                    if (ai.Scene != e.ActiveScene) continue;
                    w.WriteStartObject();
                    w.WriteString("name", ai.Name);
                    w.WriteNumber("kph", (ai.GetComponent<RigidBody>()?.velocity.Length() ?? 0) * 3.6f);
                    w.WriteNumber("node", NearestNode(ai.Transform.Position));
                    var at = car.Transform.InverseTransformPoint(ai.Transform.Position);
                    w.WriteNumber("x", at.X);
                    w.WriteNumber("z", at.Z);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // The driving line some nodes past the nearest one, in the car's own frame (x right, z forward).
    private Vector3? Ahead(Transform car, int nodes)
    {
        var path = _engine.FindWithTag(Tags.path);
        if (path == null || path.Transform.ChildCount < 2) return null;
        var t = path.Transform;
        int target = Math.Min(NearestNode(car.Position) + nodes, t.ChildCount - 1);
        return car.InverseTransformPoint(t.GetChild(target).Position);
    }

    private int NearestNode(Vector3 p)
    {
        var path = _engine.FindWithTag(Tags.path);
        if (path == null) return -1;
        var t = path.Transform;
        int best = -1; float bestD = float.PositiveInfinity;
        for (int i = 0; i < t.ChildCount; i++)
        {
            float d = Vector3.DistanceSquared(p, t.GetChild(i).Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
