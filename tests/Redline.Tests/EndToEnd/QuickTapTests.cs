/*
 * Starts the game on an empty data folder, sends Tap0 to the play button and expects the car
 * screen.
 */
using Redline.Content.Garage;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>A tap whose press and release reach the game between two frames, as a touchpad sends it.</summary>
[Collection("e2e quick tap")]
[Trait("Category", "Slow")]
public sealed class QuickTapTests : PlayedTest
{
    public QuickTapTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void A_zero_length_click_on_play_opens_the_car_screen()
    {
        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, Path.Combine(Dir, "data"), Dir);
        var home = g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        g.Tap0(GarageNames.HomeStart);
        // TryWait gives null after ten seconds if the tap was lost, which lets the message carry
        // the click log. Finding the buy button is not enough: the play button must be gone from
        // the same snapshot.
        var car = g.TryWait(s => s.Has(GarageNames.Buy), TimeSpan.FromSeconds(10));
        Assert.True(car != null, $"a tap on PLAY did not open the car screen.\n{g.Now}\n{g.ClickLog}");
        Assert.False(car!.Has(GarageNames.HomeStart));
    }
}
