/*
 * Runs the game in a real window on an X server that the test starts, and checks the options, the
 * saved settings and the window's place from outside, through xdotool, the driver's snapshots and
 * the files on disk. Launch starts the game and tells the driver where the window lies; Window
 * reads the geometry afresh at each call, so it can be polled inside a wait. Settings pass from
 * one run to the next only through the data folder.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Redline.Content.Garage;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// The options screen in the real window, with the mouse and the keyboard only: a window size and a key
/// chosen there are in force after a restart; a broken settings.json does not stop the game.
/// </summary>
[Collection("e2e options")]
[Trait("Category", "Slow")]
public sealed class OptionsWindowTests : PlayedTest
{
    public OptionsWindowTests(ITestOutputHelper output) : base(output) { }

    /// <summary>
    /// The search name is a pattern, so the anchors keep out windows whose title merely contains
    /// the game's. Of several matches the first line counts; none at all throws, with no retry, so
    /// the window has to exist before this is called.
    /// </summary>
    private static string WindowId(XServer x)
    {
        var found = x.Tool("xdotool", "search", "--name", "^" + Redline.Desktop.Program.WindowTitle + "$");
        var id = found.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException($"No game window: {found.Err}");
        return id.Trim();
    }

    /// <summary>The game window's place and size on the X screen, as xdotool reports it.</summary>
    private static (int X, int Y, int W, int H) Window(XServer x)
    {
        var geo = x.Tool("xdotool", "getwindowgeometry", WindowId(x));
        // The position may be negative, for a window hanging over the left or top edge; the size
        // may not. A failed match stops at the assertion below with xdotool's own words, before
        // int.Parse meets an empty group.
        var pos = Regex.Match(geo.Out, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(geo.Out, @"Geometry: (\d+)x(\d+)");
        Assert.True(pos.Success && size.Success, $"xdotool said: {geo.Out} {geo.Err}");
        return (int.Parse(pos.Groups[1].Value), int.Parse(pos.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    /// <summary>
    /// WindowOffset is measured once, at the start. A test that moves the window and then clicks
    /// must set it again itself.
    /// </summary>
    private static GameDriver Launch(XServer x, string data, string dir)
    {
        var g = GameDriver.Launch(x, data, dir);
        var w = Window(x);
        g.WindowOffset = (w.X, w.Y);
        return g;
    }

    [WindowFact]
    public void A_window_size_and_a_key_chosen_on_the_options_screen_are_in_force_after_a_restart()
    {
        // A screen larger than every window the test asks for.
        using var x = XServer.Start(1920, 1080);
        var data = Path.Combine(Dir, "data");

        // The block ends the first game before the settings are read and the second game starts on
        // the same data folder.
        using (var g = Launch(x, data, Dir))
        {
            Assert.Equal((1280, 720), (Window(x).W, Window(x).H));
            g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(OptionsNames.Open), Screens.Soon, "the OPTIONS button on the home screen");
            g.Click(OptionsNames.Open, s => s.Has(OptionsNames.WindowNext), "the options screen");
            g.Screenshot("options-1280");
            g.Click(OptionsNames.WindowNext, s => s.ShowsText(OptionsNames.WindowSize, "1600 × 900"), "the next window size");
            // The label only shows what was chosen; the X server's answer shows that the window
            // itself changed, which may come later.
            g.WaitFor(_ => Window(x) is { W: 1600, H: 900 }, Screens.Soon, "the window at 1600 × 900");

            // Accelerate on I instead of W.
            string accelerate = OptionsNames.BindingText(0, 0);
            g.Click(OptionsNames.Binding(0, 0), s => s.ShowsText(accelerate, "PRESS A KEY…"), "the key capture");
            g.Tap("i");
            g.WaitFor(s => s.ShowsText(accelerate, "I"), Screens.Soon, "I on accelerate");
            g.Screenshot("options-rebound");

            g.Click(OptionsNames.Back, s => s.Has(GarageNames.HomeQuit), "the home screen");
            g.Click(GarageNames.HomeQuit);
            Assert.Equal(0, g.WaitForExit(Screens.Soon));
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            var r = doc.RootElement;
            Assert.Equal((1600, 900), (r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32()));
            Assert.Equal("I", r.GetProperty("controls").GetProperty("accelerate").GetProperty("keys")[0].GetString());
        }

        using (var g = Launch(x, data, Dir))
        {
            Assert.Equal((1600, 900), (Window(x).W, Window(x).H));
            g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            Screens.BuyFreeCar(g);
            Screens.StartRace(g, GarageNames.Drag, 1, "LakeSide");
            // A label that is already empty passes too; a missing one is null and does not.
            g.WaitFor(s => s.SpeedKph != null && s.Text("countdown") is "GO!" or "", TimeSpan.FromSeconds(60), "the end of the countdown");

            // W no longer drives.
            g.Hold("w", true);
            var still = g.Frames(180);
            g.Hold("w", false);
            Assert.True(still.SpeedKph < 3, $"W still drives the car: {still.SpeedKph:0.0} km/h");

            // I does.
            g.Hold("i", true);
            var moving = g.TryWait(s => s.SpeedKph > 25, TimeSpan.FromSeconds(30));
            g.Hold("i", false);
            Assert.True(moving != null, $"I does not drive the car. Last seen: {g.Now}");
            g.Screenshot("options-driving-on-i");
        }
    }

    [WindowFact]
    public void A_window_grown_past_the_screen_edge_is_moved_back_onto_the_screen()
    {
        // No window manager runs here: nothing but the game keeps a grown window on the screen.
        using var x = XServer.Start(1920, 1080);
        using var g = Launch(x, Path.Combine(Dir, "data"), Dir);
        g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(OptionsNames.Open), Screens.Soon, "the OPTIONS button on the home screen");
        g.Click(OptionsNames.Open, s => s.Has(OptionsNames.WindowNext), "the options screen");
        // Towards the bottom-right corner: 1280 × 720 still fits there, 1600 × 900 would hang 180 px off both edges.
        x.Tool("xdotool", "windowmove", WindowId(x), "500", "250");
        g.WaitFor(_ => Window(x) is { X: 500, Y: 250 }, Screens.Soon, "the window moved to 500, 250");
        g.WindowOffset = (500, 250);
        g.Click(OptionsNames.WindowNext, s => s.ShowsText(OptionsNames.WindowSize, "1600 × 900"), "the next window size");
        g.WaitFor(_ => Window(x) is { W: 1600, H: 900 }, Screens.Soon, "the window at 1600 × 900");
        // Left at 500, 250 the window would end at 500 + 1600 = 2100 and 250 + 900 = 1150, past
        // the screen's 1920 and 1080 by 180 and 70. Flush with both edges, its corner is at 1920 −
        // 1600 = 320 and 1080 − 900 = 180.
        var grown = g.TryWait(_ => Window(x) is { X: 320, Y: 180 }, Screens.Soon);
        Assert.True(grown != null, $"the grown window is at {Window(x)}, not at 320, 180 with its right and bottom edges on the screen's");
    }

    [WindowFact]
    public void A_window_grown_from_outside_the_game_is_moved_back_onto_the_screen()
    {
        // What a window manager or a tool does to the window: the game only hears that it was resized.
        using var x = XServer.Start(1920, 1080);
        using var g = Launch(x, Path.Combine(Dir, "data"), Dir);
        g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        var id = WindowId(x);
        x.Tool("xdotool", "windowmove", id, "500", "250");
        g.WaitFor(_ => Window(x) is { X: 500, Y: 250 }, Screens.Soon, "the window moved to 500, 250");
        // The size comes from xdotool, not from the options screen, and no click follows the move,
        // so WindowOffset can keep its first value.
        x.Tool("xdotool", "windowsize", id, "1600", "900");
        g.WaitFor(_ => Window(x) is { W: 1600, H: 900 }, Screens.Soon, "the window at 1600 × 900");
        var grown = g.TryWait(_ => Window(x) is { X: 320, Y: 180 }, Screens.Soon);
        Assert.True(grown != null, $"the window grown from outside is at {Window(x)}, not at 320, 180 with its right and bottom edges on the screen's");
        // Still the game's window, drawing at its new size.
        g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage after the resize");
    }

    [WindowFact]
    public void A_broken_settings_file_is_set_aside_and_the_game_starts_with_the_defaults()
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "settings.json");
        // The JSON breaks off inside the height, though the width is complete. The default size is
        // expected below all the same: the readable 1600 must not be taken over from a file that
        // does not parse.
        var broken = "{\"width\": 1600, \"height\": 9"u8.ToArray();
        File.WriteAllBytes(file, broken);

        using var g = Launch(x, data, Dir);
        g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        Assert.Equal((1280, 720), (Window(x).W, Window(x).H));
        g.Click(GarageNames.HomeQuit);
        Assert.Equal(0, g.WaitForExit(Screens.Soon));

        var aside = Directory.GetFiles(data, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(broken, File.ReadAllBytes(aside[0]));
        // The name of the set-aside file contains settings.json too, so the single line allowed
        // has to be the one that names it.
        var lines = g.Output.Split('\n').Where(l => l.Contains("settings.json", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, $"expected one line about the settings file:\n{g.Output}");
        Assert.Contains(Path.GetFileName(aside[0]), lines[0]);
    }
}
