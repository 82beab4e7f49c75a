/*
 * Spoils map and car roster JSON in small ways and checks that the refusal tells an editor where
 * the mistake is and what would be accepted. Most cases edit a valid text in memory and hand it
 * straight to a parser, which must throw a ContentDataException carrying file, field and allowed
 * values. Faults in the road's shape or its water are looked for one step later, when TrackLayout
 * generates the road from a parsed map. The last test goes through real files and a scene load,
 * where the same error must arrive as a failed load.
 */
using System.Text.Json.Nodes;
using Redline.Content;
using Redline.Content.Data;
using Redline.Content.Tracks;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Content;

public class DataFileTests
{
    /// <summary>
    /// The car names a map's opponents may use. The "tank" row expects them listed as "bolt,
    /// kestrel", so their order matters too.
    /// </summary>
    private static readonly string[] Cars = { "bolt", "kestrel" };

    /// <summary>
    /// Must stay valid in every field, or the bad rows could fail on something other than their own
    /// edit. It has three opponents, the fewest allowed, so removing one is enough to break the 3
    /// to 7 rule.
    /// </summary>
    private const string GoodMap = """
    {
      "scene": "Test", "name": "TEST", "lanes": 2, "length": 1500, "weather": "sunny", "scenery": "lake",
      "layout": { "points": [[0, 0], [0, 400], [200, 700], [200, 1100]] },
      "timeTrial": { "minutes": 1, "seconds": 30 },
      "opponents": [ { "car": "bolt", "color": "#ff0000" }, { "car": "bolt", "color": "#00ff00" }, { "car": "kestrel", "color": "#0000ff" } ]
    }
    """;

    /// <summary>
    /// Parses a new tree on each call, so one row's change cannot leak into the next.
    /// </summary>
    private static string Edit(string json, Action<JsonObject> change)
    {
        var node = JsonNode.Parse(json)!.AsObject();
        change(node);
        return node.ToJsonString();
    }

    [Fact]
    public void A_good_map_reads_back_its_values()
    {
        // The path is only a label for error messages; the JSON is passed in directly.
        var map = MapData.Parse(GoodMap, "maps/test.json", Cars);
        Assert.Equal(2, map.Lanes);
        Assert.Equal(1500f, map.Length);
        Assert.Equal(Weather.Sunny, map.Weather);
        Assert.Equal(3, map.Opponents.Length);
        Assert.Equal((1, 30), (map.TimeTrialMinutes, map.TimeTrialSeconds));
    }

    /// <summary>
    /// Each row holds the JSON, the expected field path with zero-based indexes, and a fragment of
    /// the allowed text. A time of 0 : 0 has seconds within 0 to 59, yet is refused as a whole and
    /// reported on the seconds. The "lenght" row keeps the correct key as well, so it tests the
    /// unknown key and not a missing length. Text that is cut off has no field to blame and reports
    /// "(file)".
    /// </summary>
    public static TheoryData<string, string, string> BadMaps => new()
    {
        { Edit(GoodMap, o => o["lanes"] = 3), "lanes", "2 or 4" },
        { Edit(GoodMap, o => o.Remove("weather")), "weather", "\"rain\"" },
        { Edit(GoodMap, o => o["weather"] = "foggy"), "weather", "\"snow\"" },
        { Edit(GoodMap, o => o["length"] = -5), "length", "from 500" },
        { Edit(GoodMap, o => o["timeTrial"]!["seconds"] = 75), "timeTrial.seconds", "from 0 to 59" },
        { Edit(GoodMap, o => { o["timeTrial"]!["minutes"] = 0; o["timeTrial"]!["seconds"] = 0; }), "timeTrial.seconds", "longer than 0 : 0" },
        { Edit(GoodMap, o => o["opponents"]![0]!["car"] = "tank"), "opponents[0].car", "bolt, kestrel" },
        { Edit(GoodMap, o => o["opponents"]!.AsArray().RemoveAt(0)), "opponents", "3 to 7" },
        { Edit(GoodMap, o => o["opponents"]![1]!["color"] = "red"), "opponents[1].color", "#rrggbb" },
        { Edit(GoodMap, o => o["lenght"] = 1500), "lenght", "length" },
        { Edit(GoodMap, o => o["layout"] = new JsonObject()), "layout.points", "\"seed\"" },
        { Edit(GoodMap, o => o["layout"]!["points"]![1] = new JsonArray(0, "far")), "layout.points[1][1]", "a number" },
        { "{ \"scene\": ", "(file)", "JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_map_value_names_the_file_the_field_and_what_is_allowed(string json, string field, string allowed)
    {
        var e = Assert.Throws<ContentDataException>(() => MapData.Parse(json, "maps/test.json", Cars));
        Assert.Equal("maps/test.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(allowed, e.Allowed);
        Assert.StartsWith("maps/test.json: " + field, e.Message);
    }

    /// <summary>
    /// In the first row the last leg, from (500, 300) to (-400, 400), crosses x = 0 at about y =
    /// 356, on top of the first leg. In the second the road swings 30 sideways and back between y =
    /// 400 and 440, too sharp a bend.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [0, 800], [500, 800], [500, 300], [-400, 400]]", "of itself")]
    [InlineData("[[0, 0], [0, 400], [30, 420], [0, 440], [0, 900]]", "bend of radius")]
    public void A_layout_the_cars_cannot_drive_is_refused(string points, string problem)
    {
        // Parsing stays outside the Throws check because these points are well-formed; only
        // generating the road may refuse them.
        var json = Edit(GoodMap, o => o["layout"]!["points"] = JsonNode.Parse(points));
        var map = MapData.Parse(json, "maps/test.json", Cars);
        var e = Assert.Throws<ContentDataException>(() => TrackLayout.Generate(map));
        Assert.Equal("layout.points", e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Water_over_the_road_is_refused()
    {
        // The straight line from (0, 400) to (200, 700) passes about 111 from the lake's centre,
        // well inside its radius of 150.
        var json = Edit(GoodMap, o => o["water"] = JsonNode.Parse("""[{ "kind": "lake", "at": [0, 600], "radius": 150 }]"""));
        var e = Assert.Throws<ContentDataException>(() => TrackLayout.Generate(MapData.Parse(json, "maps/test.json", Cars)));
        Assert.Equal("water", e.Field);
    }

    private static string ShippedCars => File.ReadAllText(ContentFiles.CarsFile);

    /// <summary>
    /// These rows lean on the shipped roster: at least three cars, the free starter first, and a
    /// maxRPM of 9000 or less for cars[2]. The name is copied as a string because a JSON node
    /// cannot have two parents.
    /// </summary>
    public static TheoryData<string, string, string> BadRosters => new()
    {
        { Edit(ShippedCars, o => o["cars"]![0]!["price"] = 500), "cars[0].price", "free starter" },
        { Edit(ShippedCars, o => o["cars"]![1]!["name"] = o["cars"]![0]!["name"]!.GetValue<string>()), "cars[1].name", "different name" },
        { Edit(ShippedCars, o => o["cars"]![0]!["drive"] = "hover"), "cars[0].drive", "\"rear\"" },
        { Edit(ShippedCars, o => o["cars"]![2]!["engine"]!["minRPM"] = 9000), "cars[2].engine.minRPM", "less than maxRPM" },
        { Edit(ShippedCars, o => o["cars"]![0]!["spoilers"]![1] = "rocket"), "cars[0].spoilers[1]", "\"wing\"" },
        { Edit(ShippedCars, o => o["cars"]![0]!["upgrades"]!["engineUpgrade"]![0] = 100), "cars[0].upgrades.engineUpgrade[0]", "level 0" },
        { Edit(ShippedCars, o => o["cars"]![0]!["colors"]!.AsArray().RemoveAt(0)), "cars[0].colors", "one colour per level" },
    };

    [Theory]
    [MemberData(nameof(BadRosters))]
    public void A_bad_roster_value_names_the_field_and_what_is_allowed(string json, string field, string allowed)
    {
        var e = Assert.Throws<ContentDataException>(() => RosterData.Parse(json, "cars.json"));
        Assert.Equal("cars.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(allowed, e.Allowed);
    }

    [Fact]
    public void A_broken_map_file_fails_the_scene_load_and_keeps_the_current_scene()
    {
        // The directory gets a unique name, so runs side by side do not collide, and the finally
        // block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("redline-maps");
        try
        {
            // The scene name is changed to match the builder's, which leaves the 6 lanes as the
            // fault to report. The error must say maps/bad.json, not the temporary path.
            File.WriteAllText(Path.Combine(dir.FullName, "bad.json"), Edit(GoodMap, o => { o["scene"] = "Broken"; o["lanes"] = 6; }));
            var builds = new BuildList().Add("home", s => s.CreateObject("home marker")).Add("Broken", new TrackSceneBuilder(ContentSource.Load().WithMaps(dir.FullName), "Broken", "bad.json"));
            var host = new HeadlessHost(builds).Start(0);
            var load = host.Engine.LoadSceneAsync("Broken");
            Assert.True(host.WaitForLoad(load));
            Assert.True(load.Failed);
            Assert.Contains("maps/bad.json: lanes", load.Error);
            Assert.Equal("home", host.Engine.ActiveScene.Name);

            // A file that does not exist must also end as a failed load naming that file. This
            // load goes by build index, the one above by scene name.
            var missing = new BuildList().Add("home", s => { }).Add("Gone", new TrackSceneBuilder(ContentSource.Load().WithMaps(dir.FullName), "Gone", "nothing.json"));
            var host2 = new HeadlessHost(missing).Start(0);
            var load2 = host2.Engine.LoadSceneAsync(1);
            Assert.True(host2.WaitForLoad(load2));
            Assert.Contains("maps/nothing.json", load2.Error);
        }
        finally { dir.Delete(true); }
    }
}
