using System.Text;
using Redline.Content;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Data;
using Redline.Content.Roster;
using Redline.Content.Tracks;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Tests.Core;

namespace Redline.Tests.Reliability;

/// <summary>Saved progress that is damaged or hostile, read by the store and played through the real game.</summary>
public class BadFileTests
{
    private static string WriteFile(byte[] content)
    {
        var dir = ProbeProcess.TempDir();
        File.WriteAllBytes(Path.Combine(dir, PreferencesStore.FileName), content);
        return dir;
    }

    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    public static TheoryData<string, byte[], bool> SpoiltValues => new()
    {
        { "a value nested deeper than any JSON reader's default", Bytes("{\"currency\": 500, \"x\": ", new string('[', 100), new string(']', 100), ", \"pointer\": 2}"), true },
        { "a text that is not valid UTF-8", Bytes("{\"currency\": 500, \"Falcon\": \"", new byte[] { 0xC3, 0x28 }, "\", \"pointer\": 2}"), true },
        { "a key that is not valid UTF-8", Bytes("{\"currency\": 500, \"", new byte[] { 0xFF, 0xFE }, "\": 1, \"pointer\": 2}"), true },
        { "a key holding half a surrogate pair", Bytes("{\"currency\": 500, \"\\ud800\": 1, \"pointer\": 2}"), true },
        { "a byte-order mark before the JSON", Bytes(Encoding.UTF8.GetPreamble(), "{\"currency\": 500, \"pointer\": 2}"), false },
    };

    [Theory]
    [MemberData(nameof(SpoiltValues))]
    public void One_spoilt_value_costs_only_itself_and_is_reported_in_one_line(string what, byte[] content, bool reported)
    {
        var dir = WriteFile(content);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        Assert.True(store.GetInt(Keys.currency) == 500 && store.GetInt(Keys.pointer) == 2, $"{what}: the good keys were lost: {store.LoadProblem}");
        Assert.Null(store.SetAsidePath);
        Assert.Equal(reported ? 1 : 0, reports.Count);
        if (reported)
        {
            Assert.DoesNotContain('\n', reports[0]);
            Assert.StartsWith("Saved progress: ignored 1 value(s)", reports[0]);
        }
        // What was kept commits and reads back.
        store.SetInt(Keys.levelIsUnlocked, 3);
        store.Commit();
        var again = PreferencesStore.Open(dir);
        Assert.Equal((500, 2, 3), (again.GetInt(Keys.currency), again.GetInt(Keys.pointer), again.GetInt(Keys.levelIsUnlocked)));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_the_game_running_and_says_so_once()
    {
        // A directory where the file should be: every write of the file fails.
        var dir = ProbeProcess.TempDir();
        var file = Path.Combine(dir, PreferencesStore.FileName);
        Directory.CreateDirectory(file);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store);
        host.Engine.PrepareOnMainThread = true;
        host.Start(0);
        host.Click(GarageNames.HomeStart);
        host.Click(GarageNames.Next); // writes "pointer"
        host.Frames(3);
        host.Click(GarageNames.Next);
        host.Frames(3);
        var report = Assert.Single(reports);
        Assert.Contains(file, report);
        Assert.DoesNotContain('\n', report);
        Assert.Equal(2, store.GetInt(Keys.pointer));

        // Once the way is clear, the next change writes the whole store, the earlier value included.
        Directory.Delete(file);
        store.SetInt(Keys.currency, 42);
        host.Frames(1);
        Assert.Null(store.CommitProblem);
        var saved = PreferencesStore.Open(dir);
        Assert.Equal((2, 42), (saved.GetInt(Keys.pointer), saved.GetInt(Keys.currency)));
    }

    public static TheoryData<string> HostileStores => new() { "huge", "negative" };

    /// <summary>Every stored value the game reads set to an extreme, plus values of the wrong type.</summary>
    private static string HostileFile(string kind, IEnumerable<string> carNames)
    {
        bool huge = kind == "huge";
        string n = huge ? int.MaxValue.ToString() : int.MinValue.ToString();
        var parts = new List<string>
        {
            $"\"currency\": {n}",
            $"\"pointer\": {(huge ? "1000000" : "-7")}",
            $"\"levelIsUnlocked\": {n}",
        };
        foreach (var car in carNames)
        {
            parts.Add($"\"{car}\": {(huge ? "[1, 2]" : "17")}"); // ownership is a text
            foreach (var kindWord in Keys.KindWords) parts.Add($"\"{car}{kindWord}\": {n}");
        }
        return "{" + string.Join(", ", parts) + "}";
    }

    [Theory]
    [MemberData(nameof(HostileStores))]
    public void Extreme_stored_values_play_through_the_garage_a_race_and_back(string kind)
    {
        var names = RosterDataNames();
        var dir = WriteFile(Encoding.UTF8.GetBytes(HostileFile(kind, names)));
        var store = PreferencesStore.Open(dir);
        int money = store.GetInt(Keys.currency);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store);
        host.Engine.PrepareOnMainThread = true;
        var e = host.Engine;
        host.Start(0);
        host.Frames(3);

        // Browse the whole roster both ways: the carousel stores only indices inside it.
        host.Click(GarageNames.HomeStart);
        for (int i = 0; i < names.Count + 1; i++) { host.Click(GarageNames.Next); host.Step(); }
        Assert.Equal(names.Count - 1, store.GetInt(Keys.pointer));
        for (int i = 0; i < names.Count + 1; i++) { host.Click(GarageNames.Previous); host.Step(); }
        Assert.Equal(0, store.GetInt(Keys.pointer));
        host.Click(GarageNames.Buy);
        host.Step();

        // Every kind of the shop, its first and last level.
        host.Click(GarageNames.Upgrades);
        host.Step();
        foreach (var kindWord in GarageNames.KindButtons)
        {
            if (e.Find(kindWord) == null) continue;
            host.Click(kindWord);
            host.Step();
            int levels = 0;
            while (e.Find(GarageNames.LevelButton(kindWord, levels)) != null) levels++;
            Assert.True(levels > 0, $"{kind}: the {kindWord} row opened empty");
            host.Click(GarageNames.LevelButton(kindWord, levels - 1));
            host.Click(GarageNames.LevelButton(kindWord, 0));
            host.Step();
            host.Click(GarageNames.ShopBack);
            host.Step();
        }
        Assert.True(store.GetInt(Keys.currency) >= Math.Min(money, 0), $"{kind}: the balance went negative through the game's own writes");

        // The race: through the map screen when the stored unlocks allow it, else straight to the track.
        host.Click(GarageNames.ShopExit);
        host.Step();
        bool raced = false;
        if (e.Find(GarageNames.HomeStart) != null) host.Click(GarageNames.HomeStart);
        if (e.Find(GarageNames.Start) != null)
        {
            host.Click(GarageNames.Start);
            var race = host.Button(GarageNames.RaceButton(1));
            if (race.interactable)
            {
                host.Click(GarageNames.RaceButton(1));
                Assert.True(host.RunUntil(() => e.ActiveScene.BuildIndex == 1, 30f), $"{kind}: the race button did not reach the track");
                raced = true;
            }
        }
        if (!raced) e.LoadSceneNow(1);
        Assert.Equal(kind == "huge", raced);
        host.HoldKey(Key.W);
        host.Run(12f, 0.05f);
        host.ReleaseAllKeys();
        var player = e.FindWithTag(Tags.Player)!;
        Assert.True(player.GetComponent<controller>()!.KPH > 20f, $"{kind}: the race car did not drive");
        Assert.True(float.IsFinite(player.Transform.Position.X));

        host.Click(RaceSceneContent.PauseButton);
        host.Click(RaceSceneContent.MainMenuButton);
        host.Click(RaceSceneContent.ConfirmMainMenuButton);
        host.Frames(3);
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        Assert.Null(store.CommitProblem);
    }

    /// <summary>The game's build list with its map files read from copies in a folder of the test's.</summary>
    private static BuildList BuildListFrom(string mapsFolder) => GameContent.CreateBuildList(ContentSource.Load().WithMaps(mapsFolder));

    public static TheoryData<string, string, string, string> BrokenTrackData => new()
    {
        // button pressed, file broken, the text that breaks it, what the warning must name
        { GarageNames.RaceButton(1), "1-lake-side.json", "\"lanes\": 3,", "maps/1-lake-side.json: lanes" },
        { GarageNames.VelnoMap, "9-super-velno.json", "\"weather\": \"fog\",", "maps/9-super-velno.json: weather" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrackData))]
    public void A_broken_data_file_keeps_the_garage_running_and_names_the_file_and_field(string button, string file, string breaking, string named)
    {
        var dir = ProbeProcess.TempDir();
        var maps = Path.Combine(dir, "maps");
        Directory.CreateDirectory(maps);
        foreach (var (_, map) in GameContent.Tracks) File.Copy(Path.Combine(ContentFiles.MapsFolder, map), Path.Combine(maps, map));
        var path = Path.Combine(maps, file);
        var text = File.ReadAllText(path);
        int brace = text.IndexOf('{');
        File.WriteAllText(path, text[..(brace + 1)] + breaking + text[(brace + 1)..].Replace("\"" + breaking.Split('"')[1] + "\":", "\"unused\":"));

        var store = PreferencesStore.InMemory();
        store.SetInt(Keys.levelIsUnlocked, 2);
        var log = new MemoryLog();
        var host = new HeadlessHost(BuildListFrom(maps), store, log);
        host.Engine.PrepareOnMainThread = true;
        var e = host.Engine;
        host.Start(0);
        host.Click(GarageNames.HomeStart);
        host.Click(GarageNames.Buy); // the free starter
        host.Click(GarageNames.Start);
        host.Click(button);
        host.Frames(5);

        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        Assert.Contains(log.Warnings, w => w.Contains(named));
        if (button != GarageNames.VelnoMap)
        {
            Assert.Equal("THIS TRACK IS NOT AVAILABLE", e.Find(GarageNames.LoadingMessage)!.GetComponent<Redline.Platform.UI.TextLabel>()!.text);
            host.Click(GarageNames.LoadingClose);
        }
        // The garage goes on: a good track still starts.
        host.Click(GarageNames.MapButton(2));
        host.Click(GarageNames.RaceButton(2));
        Assert.True(host.RunUntil(() => e.ActiveScene.BuildIndex == 2, 30f), "a good track did not start after the broken one");
    }

    [Fact]
    public void A_broken_roster_stops_the_game_before_its_first_scene_with_one_line_naming_the_field()
    {
        // Every scene shows the roster: without it there is nothing to show, and an empty window would
        // say nothing. The content is read once, before the first scene.
        var dir = ProbeProcess.TempDir();
        var cars = Path.Combine(dir, "cars.json");
        var text = File.ReadAllText(ContentFiles.CarsFile);
        int at = text.IndexOf("\"drive\"", StringComparison.Ordinal);
        File.WriteAllText(cars, text[..at] + "\"drve\"" + text[(at + 7)..]); // the first car's drive misspelt
        var e = Assert.Throws<ContentDataException>(() => ContentSource.Load(dir));
        Assert.Contains("cars.json: cars[0].drive", e.Message);
        Assert.Contains("allowed", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    private static List<string> RosterDataNames() => ContentSource.Load().Roster.Cars.Select(c => c.Name).ToList();
}
