using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Redline.Content.Data;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Content.Garage;

/// <summary>
/// What each upgrade level does to a roster car, as the shop shows it: measured by driving the car
/// headless on a flat runway with the level stored, so the figure is the game's own physics and not a
/// formula. The tool writes them to content/upgrade-figures.json; the shop reads that file.
/// </summary>
public static class UpgradeFigures
{
    public const string FileName = "upgrade-figures.json";
    public const string RunwayScene = "upgradeRunway";
    private const float Step = 0.02f;

    /// <summary>The kinds whose levels change the driving, with the figure shown for each.</summary>
    public static readonly IReadOnlyList<(string Kind, string Caption)> Kinds = new[]
    {
        (Keys.engineUpgrade, "0-100 KM/H"),
        (Keys.handlingUpgrade, "90° TURN AT 80"),
        (Keys.nitrusUpgrade, "0-100 WITH NITRO"),
        (Keys.wheelUpgrade, "0-160 KM/H"),
    };

    public static string? CaptionOf(string kind)
    {
        foreach (var (k, c) in Kinds) if (k == kind) return c;
        return null;
    }

    /// <summary>Seconds the figure of <paramref name="kind"/> takes for roster car <paramref name="carIndex"/> at <paramref name="level"/> (lower is better).</summary>
    public static float Measure(ContentSource content, int carIndex, string kind, int level)
    {
        var prefs = PreferencesStore.InMemory();
        var car = content.Roster.Cars[carIndex];
        prefs.SetInt(Keys.Level(car.Name, kind), level);
        var host = new HeadlessHost(new BuildList().Add(RunwayScene, Runway), prefs);
        host.Engine.PrepareOnMainThread = true;
        host.Start(RunwayScene);
        var o = host.Engine.Instantiate(content.Templates(host.Engine)[carIndex], new Vector3(0, 0.05f, -2900), Quaternion.Identity);
        var ctl = o.GetComponent<controller>()!;
        var input = o.GetComponent<inputManager>()!;
        var body = o.GetComponent<RigidBody>()!;
        // Settle on the springs first, as on a grid.
        host.Run(1f, Step);
        input.vertical = 1f;
        float t = 0;
        const float limit = 60f;
        switch (kind)
        {
            case Keys.nitrusUpgrade:
                ctl.nitrusValue = 10f;
                input.boosting = true;
                return Until(host, () => ctl.KPH >= 100f, ref t, limit);
            case Keys.wheelUpgrade:
            case Keys.handlingUpgrade:
            {
                Until(host, () => ctl.KPH >= 80f, ref t, limit);
                var start = Heading(o);
                input.horizontal = 1f;
                t = 0;
                return Until(host, () => MathF.Abs(Angle(start, Heading(o))) >= 90f, ref t, limit);
            }
            default:
                return Until(host, () => ctl.KPH >= 100f, ref t, limit);
        }
    }

    private static float Until(HeadlessHost host, Func<bool> done, ref float t, float limit)
    {
        while (!done() && t < limit) { host.Step(Step); t += Step; }
        return t;
    }

    private static Vector3 Heading(SceneObject o) { var f = o.Transform.Forward; f.Y = 0; return Vector3.Normalize(f); }

    private static float Angle(Vector3 a, Vector3 b) => MathF.Atan2(a.X * b.Z - a.Z * b.X, Vector3.Dot(a, b)) * 57.29578f;

    private static void Runway(Scene scene)
    {
        var o = scene.CreateObject("runway", Vector3.Zero);
        var mc = o.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-400, 0, -3000), new Vector3(-400, 0, 3000), new Vector3(400, 0, 3000), new Vector3(400, 0, -3000) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
    }

    /// <summary>Every figure of every roster car: car name → kind word → one figure per level, in seconds rounded to 0.01.</summary>
    public static Dictionary<string, Dictionary<string, float[]>> MeasureAll(ContentSource content, Action<string>? progress = null)
    {
        var cars = content.Roster.Cars;
        var result = new Dictionary<string, Dictionary<string, float[]>>();
        var jobs = new List<(int Car, string Kind, int Level)>();
        for (int c = 0; c < cars.Length; c++)
            foreach (var (kind, _) in Kinds)
                for (int l = 0; l < Levels(cars[c], kind); l++) jobs.Add((c, kind, l));
        var values = new float[jobs.Count];
        Parallel.For(0, jobs.Count, i => values[i] = Round(Measure(content, jobs[i].Car, jobs[i].Kind, jobs[i].Level)));
        for (int i = 0; i < jobs.Count; i++)
        {
            var (c, kind, l) = jobs[i];
            var perCar = result.TryGetValue(cars[c].Name, out var d) ? d : result[cars[c].Name] = new();
            if (!perCar.TryGetValue(kind, out var list)) perCar[kind] = list = new float[Levels(cars[c], kind)];
            list[l] = values[i];
        }
        progress?.Invoke($"{jobs.Count} runs");
        return result;
    }

    public static float Round(float seconds) => MathF.Round(seconds * 100f) / 100f;

    public static int Levels(CarData car, string kind) => kind switch
    {
        Keys.engineUpgrade => car.Upgrades.Engine.Length,
        Keys.handlingUpgrade => car.Upgrades.Handling.Length,
        Keys.nitrusUpgrade => car.Upgrades.Nitrous.Length,
        Keys.wheelUpgrade => car.Upgrades.Wheel.Length,
        _ => 0,
    };

    public static byte[] Serialize(Dictionary<string, Dictionary<string, float[]>> figures)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (car, kinds) in figures)
            {
                w.WriteStartObject(car);
                foreach (var (kind, list) in kinds)
                {
                    w.WriteStartArray(kind);
                    foreach (var v in list) w.WriteNumberValue(Math.Round((double)v, 2));
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The shipped figures, or an empty table when the file is missing or unreadable (the shop then shows none).</summary>
    public static Dictionary<string, Dictionary<string, float[]>> Load(string path)
    {
        var result = new Dictionary<string, Dictionary<string, float[]>>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var car in doc.RootElement.EnumerateObject())
            {
                var kinds = new Dictionary<string, float[]>();
                foreach (var kind in car.Value.EnumerateObject())
                    kinds[kind.Name] = kind.Value.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
                result[car.Name] = kinds;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { result.Clear(); }
        return result;
    }

    public static string ShippedPath => Path.Combine(ContentFiles.Root, FileName);

    /// <summary>"0-100 KM/H  10.52 S → 9.91 S", or the figure alone at the top level.</summary>
    public static string Line(string caption, float now, float? next) => next is { } n
        ? string.Create(CultureInfo.InvariantCulture, $"{caption}  {now:0.00} S → {n:0.00} S")
        : string.Create(CultureInfo.InvariantCulture, $"{caption}  {now:0.00} S  (TOP LEVEL)");

    /// <summary>The figures as plain lines, for the tool to print.</summary>
    public static string Report(Dictionary<string, Dictionary<string, float[]>> figures)
    {
        var sb = new StringBuilder();
        foreach (var (car, kinds) in figures)
            foreach (var (kind, list) in kinds)
                sb.Append(car).Append(' ').Append(kind).Append(": ").AppendJoin(", ", list.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture))).AppendLine();
        return sb.ToString();
    }
}
