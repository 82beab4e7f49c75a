/*
 * Reads one track from a map file into a MapData, or throws a ContentDataException at the first
 * value that breaks a rule. Load fetches the text and passes it to Parse, which reads the root
 * object and its nested parts through DataReaders. Each reader is closed with Finish after its
 * last read, so unknown names are refused at every level. Words in the file become enum values by
 * position, which ties the order of the word lists to the order of the enums.
 */
using System.Collections.Immutable;
using System.Numerics;

namespace Redline.Content.Data;

/// <summary>
/// The order must match WeatherWords: Parse casts a word's index there to this type, so "rain" at
/// index 1 becomes Rain.
/// </summary>
public enum Weather { Sunny, Rain, Night, Clear, Snow, Sunset, Dawn }

public enum SceneryKind { Lake, Forest, Farm, River, Village, Mountains, Coast, Desert }

public enum WaterKind { Lake, River, Sea }

/// <summary>A body of water in layout coordinates (scaled with the road).</summary>
public sealed record WaterData(WaterKind Kind, Vector2[] Points, float Size);

public sealed record OpponentData(string Car, Platform.Color Color);

/// <summary>One track, as read from content/maps/*.json.</summary>
public sealed record MapData
{
    public required string File { get; init; }
    public required string Scene { get; init; }
    public required string Name { get; init; }
    public required int Lanes { get; init; }
    /// <summary>Distance from the start line to the finish line along the road, metres.</summary>
    public required float Length { get; init; }
    public required Weather Weather { get; init; }
    public required SceneryKind Scenery { get; init; }
    /// <summary>Centre-line control points, or null when the layout comes from <see cref="Seed"/>.</summary>
    public Vector2[]? Points { get; init; }
    /// <summary>
    /// Stays 0 when Points is set; a seed read from a file is at least 1.
    /// </summary>
    public int Seed { get; init; }
    /// <summary>Height of the road's rises and dips, metres.</summary>
    public float Hills { get; init; }
    public WaterData[] Water { get; init; } = System.Array.Empty<WaterData>();
    public required int TimeTrialMinutes { get; init; }
    public required int TimeTrialSeconds { get; init; }
    public required OpponentData[] Opponents { get; init; }

    public static readonly ImmutableArray<string> WeatherWords = ImmutableArray.Create("sunny", "rain", "night", "clear", "snow", "sunset", "dawn");
    public static readonly ImmutableArray<string> SceneryWords = ImmutableArray.Create("lake", "forest", "farm", "river", "village", "mountains", "coast", "desert");
    public static readonly ImmutableArray<string> WaterWords = ImmutableArray.Create("lake", "river", "sea");

    public const float CoordinateLimit = 20000f;

    /// <summary>Reads and checks one map file. <paramref name="knownCars"/> are the roster ids opponents may name.</summary>
    public static MapData Parse(string json, string file, IReadOnlyCollection<string> knownCars)
    {
        var r = DataReader.Parse(json, file);
        var scene = r.Text("scene", 40);
        var name = r.Text("name", 40);
        int lanes = r.Integer("lanes", 2, 4);
        // The range check above lets 3 through, so it is refused here.
        if (lanes != 2 && lanes != 4) throw r.Error("lanes", $"is {lanes}", "2 or 4");
        float length = r.Number("length", 500f, 20000f);
        var weather = (Weather)WeatherWords.IndexOf(r.OneOf("weather", WeatherWords));
        var scenery = (SceneryKind)SceneryWords.IndexOf(r.OneOf("scenery", SceneryWords));
        float hills = r.NumberOr("hills", 0f, 0f, 40f);

        var layout = r.Object("layout");
        Vector2[]? points = null;
        int seed = 0;
        // Points and seed exclude each other: with points present the seed is not read, so
        // layout.Finish reports it as an unknown field.
        if (layout.Has("points"))
        {
            points = layout.Points("points", 4, 200, CoordinateLimit);
            // Compares neighbours in file order; the last point is not held against the first.
            // From (0, 0) to (0.6, 0.6) is about 0.85 m, so that pair is refused.
            for (int i = 1; i < points.Length; i++)
                if (Vector2.Distance(points[i], points[i - 1]) < 1f)
                    throw layout.Error($"points[{i}]", "repeats the point before it", "control points at least 1 m apart");
        }
        else if (layout.Has("seed")) seed = layout.Integer("seed", 1, int.MaxValue);
        else throw layout.Error("points", "is missing", "either \"points\" (a list of [x, z] pairs) or \"seed\" (a whole number)");
        layout.Finish();

        var water = new List<WaterData>();
        if (r.Has("water"))
        {
            foreach (var w in r.Objects("water", 0, 8))
            {
                var kind = (WaterKind)WaterWords.IndexOf(w.OneOf("kind", WaterWords));
                // Size depends on the kind: a lake has one point and its radius, a river 2 to 64
                // points and its width, a sea two points and size 0.
                water.Add(kind switch
                {
                    WaterKind.Lake => new WaterData(kind, new[] { w.Point("at", CoordinateLimit) }, w.Number("radius", 20f, 5000f)),
                    WaterKind.River => new WaterData(kind, w.Points("points", 2, 64, CoordinateLimit), w.Number("width", 10f, 300f)),
                    _ => new WaterData(kind, new[] { w.Point("from", CoordinateLimit), w.Point("to", CoordinateLimit) }, 0f),
                });
                // By now just the fields of the entry's own kind are recorded, so a width on a
                // lake is an error.
                w.Finish();
            }
        }

        var tt = r.Object("timeTrial");
        int minutes = tt.Integer("minutes", 0, 59);
        int seconds = tt.Integer("seconds", 0, 59);
        // Either field may be 0 on its own; both together are refused, so 0:01 is the shortest
        // time.
        if (minutes == 0 && seconds == 0) throw tt.Error("seconds", "is 0 with 0 minutes", "a clock longer than 0 : 0");
        tt.Finish();

        var opponents = new List<OpponentData>();
        foreach (var o in r.Objects("opponents", 3, 7))
        {
            var car = o.Text("car", 40);
            if (!knownCars.Contains(car))
                throw o.Error("car", $"is \"{car}\"", "a car id of cars.json: " + string.Join(", ", knownCars));
            opponents.Add(new OpponentData(car, o.Colour("color")));
            o.Finish();
        }
        // Must follow the last read of the root: called before the opponents are read, it would
        // refuse that field as unknown.
        r.Finish();

        return new MapData
        {
            File = file, Scene = scene, Name = name, Lanes = lanes, Length = length, Weather = weather,
            Scenery = scenery, Points = points, Seed = seed, Hills = hills, Water = water.ToArray(),
            TimeTrialMinutes = minutes, TimeTrialSeconds = seconds, Opponents = opponents.ToArray(),
        };
    }

    public static MapData Load(string path, IReadOnlyCollection<string> knownCars)
    {
        // The folder part of the path is dropped, so error messages and File show the same short
        // name wherever the game is installed.
        string display = "maps/" + System.IO.Path.GetFileName(path);
        return Parse(ContentFiles.ReadText(path, display), display, knownCars);
    }
}
