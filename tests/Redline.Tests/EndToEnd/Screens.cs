using System.Text.Json;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Tests.Content;
using Redline.Tests.Desktop;

namespace Redline.Tests.EndToEnd;

/// <summary>The steps every played test shares, and what it reads back from pictures and the store.</summary>
internal static class Screens
{
    public static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    /// <summary>A track scene builds in well under a second here; a loaded shared machine gets a minute.</summary>
    public static readonly TimeSpan TrackLoad = TimeSpan.FromSeconds(90);

    /// <summary>A save as a player leaves it who owns the free car, drives it, and has <paramref name="unlocked"/> maps open.</summary>
    public static void SeedSave(string dataDir, int unlocked = 1, int currency = 0)
    {
        var seed = PreferencesStore.Open(dataDir);
        seed.SetString("BOLT", "BOLT");
        seed.SetInt(Keys.pointer, 0);
        if (unlocked > 1) seed.SetInt(Keys.levelIsUnlocked, unlocked);
        if (currency > 0) seed.SetInt(Keys.currency, currency);
        seed.Commit();
    }

    /// <summary>
    /// A Time Trial best with its ghost in the data folder, recorded by the game itself: the saved car
    /// drives itself through a headless race on <paramref name="track"/>, the same run every time.
    /// Returns the best's steps.
    /// </summary>
    public static int SeedTimeTrialBest(string dataDir, string track)
    {
        const int timeTrial = 2;
        var prefs = PreferencesStore.Open(dataDir);
        var host = new HeadlessHost(GameContent.CreateBuildList(TrackDriving.Content), prefs);
        host.Engine.PrepareOnMainThread = true;
        host.Start(Scenes.awakeScene);
        host.Step(TrackDriving.Step);
        host.Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.selectTrack(timeTrial);
        host.Engine.LoadSceneNow(track);
        var car = host.Engine.FindWithTag(Tags.Player)!;
        var driver = car.GetComponent<ComputerDriver>()!;
        driver.selfDrive = true;
        driver.recover = true;
        car.AddComponent<FullThrottle>();
        // Gas alone does not beat this clock from the grid.
        car.AddComponent<NitrousOnStraights>();
        var records = host.Engine.FindFirst<RaceRecords>()!;
        for (int i = 0; i < 300 / TrackDriving.Step && !records.Timer.Finished; i++) host.Step(TrackDriving.Step);
        Assert.True(records.Timer.Finished, $"the self-driven Time Trial on {track} did not finish: time scale {host.Engine.Clock.TimeScale}, car at {car.Transform.Position}, scene {host.Engine.ActiveScene.Name}");
        var book = RecordBook.Open(dataDir);
        var best = book.Best(track, timeTrial);
        Assert.True(best != null && File.Exists(book.GhostPath(track, timeTrial)), $"the self-driven run on {track} left no best with a ghost");
        return best!.Steps;
    }

    /// <summary>From the home screen of an empty data folder: opens the car screen and buys the free car.</summary>
    public static Snapshot BuyFreeCar(GameDriver g)
    {
        var s = g.Click(GarageNames.HomeStart, t => t.Has(GarageNames.Buy), "the car screen with its buy button")!;
        Assert.Equal("$0", s.Text(GarageNames.VehicleCurrency));
        Assert.EndsWith("$ 0", s.Text(GarageNames.CarInfo));
        return g.Click(GarageNames.Buy, t => t.Has(GarageNames.Start) && t.ShowsText(GarageNames.CarInfo, "Owned"), "\"Owned\" and the race button")!;
    }

    /// <summary>From the car screen: map selection, a mode, and the race button of <paramref name="map"/>; returns once the track runs.</summary>
    public static Snapshot StartRace(GameDriver g, string mode, int map, string trackScene)
    {
        g.Click(GarageNames.Start, t => t.Has(GarageNames.MapButton(map)), "the map selection");
        // The screen shows the map chosen last; choose ours.
        g.Click(GarageNames.MapButton(map), t => t.Has(GarageNames.RaceButton(map)), $"the race button of map {map}");
        // Choosing a mode shows only as a colour; choosing it twice is harmless and survives a lost press.
        g.Click(mode);
        g.Click(mode);
        g.Click(GarageNames.RaceButton(map), t => t.Scene == trackScene || !t.Has(GarageNames.RaceButton(map)), "the loading screen");
        return g.WaitFor(t => t.Scene == trackScene && t.SpeedKph != null, TrackLoad, $"the track {trackScene} with the player's car");
    }

    public static JsonElement Prefs(string dataDir)
    {
        var file = Path.Combine(dataDir, "preferences.json");
        Assert.True(File.Exists(file), $"no {file}");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.Clone();
    }

    public static int Int(JsonElement prefs, string key) =>
        prefs.TryGetProperty(key, out var v) ? v.GetInt32() : throw new Xunit.Sdk.XunitException($"preferences.json has no \"{key}\": {prefs}");

    /// <summary>Pixels of a strong red in the middle of the frame, where the turntable car stands.</summary>
    public static int RedCarPixels(string png)
    {
        var (w, _, rgb) = DesktopProcess.ReadImage(png);
        int n = 0;
        for (int y = 210; y < 430; y++)
            for (int x = 380; x < 900; x++)
            {
                int i = (y * w + x) * 3;
                int r = rgb[i], gr = rgb[i + 1], b = rgb[i + 2];
                if (r > 115 && r > 2 * gr && r > 2 * b) n++;
            }
        return n;
    }

    /// <summary>How much two pictures of the same size differ: the share of pixels that changed clearly.</summary>
    public static double Changed(string a, string b)
    {
        var (w1, h1, p1) = DesktopProcess.ReadImage(a);
        var (w2, h2, p2) = DesktopProcess.ReadImage(b);
        Assert.Equal((w1, h1), (w2, h2));
        int n = 0;
        for (int i = 0; i < p1.Length; i += 3)
            if (Math.Abs(p1[i] - p2[i]) + Math.Abs(p1[i + 1] - p2[i + 1]) + Math.Abs(p1[i + 2] - p2[i + 2]) > 60) n++;
        return n / (double)(w1 * h1);
    }
}

/// <summary>Nitrous while the wheel is nearly straight, as a player uses it.</summary>
internal sealed class NitrousOnStraights : Behaviour
{
    protected override void FixedUpdate()
    {
        var input = GetComponent<inputManager>()!;
        input.boosting = MathF.Abs(input.horizontal) < 0.1f;
    }
}
