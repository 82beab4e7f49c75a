namespace Redline.Tests.Desktop;

/// <summary>A race frame drawn by the real executable, long after the camera has begun to move.</summary>
[Collection("window")]
[Trait("Category", "Slow")]
public sealed class RaceFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-raceframe-" + Guid.NewGuid().ToString("N"));

    public RaceFrameTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The sky's gradient is blue at the top, and the road just below the player's car is drawn: a frame
    /// whose depth was left from the one before hides the road behind it, and shows the fog colour there.
    /// The HUD's translucent pedal panels keep their colours over the scene.
    /// </summary>
    [WindowFact]
    public void A_moving_race_frame_shows_a_blue_sky_the_road_below_the_car_and_the_pedals_in_their_colours()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(_dir, "race.png");
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.GameDll(), "--scene", "LakeSide", "--autodrive", "--fixed-step", "--no-vsync", "--screenshot", shot, "--frames", "420", "--data-dir", Path.Combine(_dir, "d") },
            TimeSpan.FromSeconds(180), x.Env);
        Assert.True(run.Code == 0, $"exit {run.Code}: {Text.Tail(run.Err)}");
        var (w, h, rgb) = DesktopProcess.ReadImage(shot);

        int Count(float x0, float x1, float y0, float y1, Func<int, int, int, bool> match)
        {
            int n = 0;
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int px = (int)(x0 * w); px < (int)(x1 * w); px++)
                {
                    int i = (y * w + px) * 3;
                    if (match(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
                }
            return n;
        }

        int skyArea = (int)(0.2f * w) * (int)(0.03f * h);
        int blue = Count(0.4f, 0.6f, 0.01f, 0.04f, (r, g, b) => b > 150 && b > r + 40);
        Assert.True(blue > skyArea * 9 / 10, $"{blue} of {skyArea} sky pixels are blue");

        int roadArea = (int)(0.08f * w) * (int)(0.04f * h);
        int road = Count(0.46f, 0.54f, 0.70f, 0.74f, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30 && r + g + b < 3 * 140);
        Assert.True(road > roadArea * 9 / 10, $"{road} of {roadArea} pixels below the car are road grey");

        // Patches inside the BRAKE (bottom left) and GAS (bottom right) panels, clear of their text.
        int pedalArea = (int)(0.02f * w) * (int)(0.05f * h);
        int red = Count(0.035f, 0.055f, 0.72f, 0.77f, (r, g, b) => r > 110 && r > g + 60 && r > b + 60);
        Assert.True(red > pedalArea * 9 / 10, $"{red} of {pedalArea} brake panel pixels are red");
        int green = Count(0.945f, 0.965f, 0.72f, 0.77f, (r, g, b) => g > 110 && g > r + 40 && g > b + 40);
        Assert.True(green > pedalArea * 9 / 10, $"{green} of {pedalArea} gas panel pixels are green");
    }
}
