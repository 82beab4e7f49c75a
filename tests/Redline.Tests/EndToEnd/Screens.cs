using System.Text.Json;
using Redline.Content.Garage;
using Redline.Tests.Desktop;

namespace Redline.Tests.EndToEnd;

/// <summary>The steps every played test shares, and what it reads back from pictures and the store.</summary>
internal static class Screens
{
    public static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    /// <summary>A track scene builds in well under a second here; a loaded shared machine gets a minute.</summary>
    public static readonly TimeSpan TrackLoad = TimeSpan.FromSeconds(90);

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
