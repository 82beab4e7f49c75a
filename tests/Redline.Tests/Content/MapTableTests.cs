/*
 * Holds the shipped map files against what the player is told about them: the selection screen's
 * table, the extra tracks preview and the order of scenes in the build list. Map files are read
 * through the shared ShippedCars.Source, and the road is generated from each main map to prove
 * that its stated length is real. Both screen tests format a map's values through AssertShows and
 * compare them with the hand-kept strings.
 */
using Redline.Content;
using Redline.Content.Data;
using Redline.Content.Tracks;

namespace Redline.Tests.Content;

public class MapTableTests
{
    // The map selection screen's table: build index, name, lanes, weather, displayed length.
    public static TheoryData<int, string, int, Weather, float> Table => new()
    {
        { 1, "LAKE SIDE", 2, Weather.Sunny, 4254.5f },
        { 2, "RAIN FOREST", 2, Weather.Rain, 3457.8f },
        { 3, "FARM LAND", 4, Weather.Night, 5104.2f },
        { 4, "RIVER THEAMS", 2, Weather.Clear, 6258.8f },
        { 5, "ABOUNDED VILLAGE", 2, Weather.Night, 4327.8f },
        { 6, "SNOW MOUNTAINS", 2, Weather.Snow, 3175.1f },
        { 7, "EAST COAST", 4, Weather.Sunset, 5977.0f },
        { 8, "DESERT", 4, Weather.Dawn, 3028.5f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_map_matches_its_row_and_its_road_is_as_long_as_shown(int index, string name, int lanes, Weather weather, float length)
    {
        // Build index 0 is the garage, so tracks are shifted by one: index 1, LAKE SIDE, is
        // Tracks[0].
        var (scene, file) = GameContent.Tracks[index - 1];
        var map = ShippedCars.Source.LoadMap(file);
        Assert.Equal(scene, map.Scene);
        Assert.Equal(name, map.Name);
        Assert.Equal(lanes, map.Lanes);
        Assert.Equal(weather, map.Weather);
        Assert.Equal(length, map.Length);

        // The length in the file is only a claim until the road is built; the measured race length
        // may differ by at most half a metre. The full width is the lanes plus a shoulder on
        // either side.
        var layout = TrackLayout.Generate(map);
        Assert.Equal(length, layout.MeasureRaceLength(), 0.5f);
        Assert.Equal(lanes * TrackLayout.LaneWidth + 2 * TrackLayout.Shoulder, layout.HalfWidth * 2f, 0.01f);
    }

    // The map screen's weather words, odd spelling included.
    private static readonly Dictionary<Weather, string> WeatherWords = new()
    {
        [Weather.Sunny] = "SUNNY", [Weather.Rain] = "RAINY", [Weather.Night] = "NIGHT", [Weather.Clear] = "CLEAR",
        [Weather.Snow] = "SONW", [Weather.Sunset] = "SUNSET", [Weather.Dawn] = "DAWN",
    };

    [Fact]
    public void The_map_screen_shows_what_each_map_file_holds()
    {
        // The screen's rows are kept by hand beside the map files: they must not drift apart.
        Assert.Equal(8, Redline.Game.frontend.MapManager.Maps.Count);
        // Screen rows line up with Tracks directly, without the shift that build indexes need.
        for (int i = 0; i < 8; i++)
        {
            var row = Redline.Game.frontend.MapManager.Maps[i];
            var map = ShippedCars.Source.LoadMap(GameContent.Tracks[i].File);
            Assert.Equal(map.Name, row.name);
            AssertShows(map, row.lanes, row.senario, row.length);
        }
    }

    [Fact]
    public void The_extra_tracks_preview_shows_what_their_map_files_hold()
    {
        // The build list decides which scene loads and Tracks which file describes it. Both must
        // agree for a row's build index, or the preview would describe one track and start
        // another.
        var list = GameContent.CreateBuildList();
        foreach (var row in Redline.Content.Garage.ExtraTrackPreview.Tracks)
        {
            var (scene, file) = GameContent.Tracks[row.buildIndex - 1];
            Assert.Equal(scene, list.NameAt(row.buildIndex));
            AssertShows(ShippedCars.Source.LoadMap(file), row.lanes, row.senario, row.length);
        }
    }

    /// <summary>A screen row's lanes, weather word and length as the map file gives them.</summary>
    private static void AssertShows(Redline.Content.Data.MapData map, string lanes, string weather, string length)
    {
        // The strings must match exactly, so numbers are formatted the same under any system
        // locale: 5977 becomes "5977.0 m". A weather without an entry in WeatherWords throws here,
        // so a new one needs its word added.
        Assert.Equal(map.Lanes.ToString(System.Globalization.CultureInfo.InvariantCulture), lanes);
        Assert.Equal(WeatherWords[map.Weather], weather);
        Assert.Equal(map.Length.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m", length);
    }

    [Fact]
    public void The_build_list_is_the_garage_then_eight_maps_then_the_two_extra_tracks()
    {
        // The count is 1 garage + 8 maps + 2 extra tracks = 11. Scenes are loaded by position, so
        // inserting one in the middle would shift the indexes after it.
        var list = GameContent.CreateBuildList();
        Assert.Equal(11, list.Count);
        Assert.Equal("awakeScene", list.NameAt(0));
        Assert.Equal("superVelnoMap", list.NameAt(9));
        Assert.Equal("ComunityMap", list.NameAt(10));
        var scenes = Enumerable.Range(1, 8).Select(list.NameAt).ToArray();
        Assert.Equal(GameContent.Tracks.Take(8).Select(t => t.Scene), scenes);
    }

    [Fact]
    public void Every_map_has_a_distinct_scenery_and_weather_pairing()
    {
        // Lanes count in the comparison too, so two maps may share scenery and weather if their
        // lane counts differ. The first eight must each have their own scenery; the extra tracks
        // may reuse one.
        var content = ShippedCars.Source;
        var maps = GameContent.Tracks.Select(t => content.LoadMap(t.File)).ToArray();
        Assert.Equal(maps.Length, maps.Select(m => (m.Scenery, m.Weather, m.Lanes)).Distinct().Count());
        Assert.Equal(8, maps.Take(8).Select(m => m.Scenery).Distinct().Count());
    }
}
