using Redline.Content.Garage;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>The reset key in the window: a car turned across the road is put back facing along it.</summary>
[Collection("e2e reset")]
[Trait("Category", "Slow")]
public sealed class ResetKeyTests : PlayedTest
{
    public ResetKeyTests(ITestOutputHelper output) : base(output) { }

    /// <summary>Degrees between the car's heading and the driving line a few nodes ahead.</summary>
    private static float OffLine(Snapshot s) => MathF.Abs(MathF.Atan2(s.AheadX, s.AheadZ)) * 180f / MathF.PI;

    [WindowFact]
    public void R_after_turning_the_car_across_the_road_puts_it_back_facing_along_the_road()
    {
        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, Path.Combine(Dir, "data"), Dir);
        g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        Screens.BuyFreeCar(g);
        Screens.StartRace(g, GarageNames.Drag, 1, "LakeSide");
        g.WaitFor(s => s.SpeedKph != null && s.Text("countdown") is "GO!" or "", TimeSpan.FromSeconds(60), "the end of the countdown");

        // Full lock from the grid until the car points across the road, then the brakes, still at full lock.
        g.Hold("w", true);
        g.Hold("d", true);
        g.WaitFor(s => OffLine(s) > 50f, Screens.Soon, "the car turned across the road");
        g.Hold("w", false);
        g.Hold("s", true);
        g.WaitFor(s => s.SpeedKph < 2f, Screens.Soon, "the car at a stop");
        g.ReleaseAll();
        var across = g.Frames(10);
        Assert.True(OffLine(across) > 40f, $"not across the road: {OffLine(across):0}° off the line\n{across}");
        g.Screenshot("reset-1-across");

        g.Tap("r");
        var back = g.WaitFor(s => OffLine(s) < 10f && s.SpeedKph < 3f, TimeSpan.FromSeconds(10), "the car back facing along the road");
        Out.WriteLine($"across: {OffLine(across):0}° at node {across.Node}; back: {OffLine(back):0.0}° at node {back.Node}");
        // Past the fade.
        g.Frames(40);
        g.Screenshot("reset-2-back");
        Assert.InRange(back.Node, across.Node - 6, across.Node + 1);

        // It drives on from there.
        g.Hold("w", true);
        g.WaitFor(s => s.SpeedKph > 30f && OffLine(s) < 20f, Screens.Soon, "the car driving off along the road");
        g.ReleaseAll();
    }
}
