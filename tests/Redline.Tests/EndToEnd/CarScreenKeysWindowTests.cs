/*
 * Plays the real game in a window and walks its car screen with the keyboard and the BUY button.
 * The data folder is not filled beforehand, so the player has no money and the second car can't be
 * paid for.
 */
using Redline.Content.Garage;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>On the car screen Left and Right change the car, and BUY without the money says so.</summary>
[Collection("e2e car screen keys")]
[Trait("Category", "Slow")]
public sealed class CarScreenKeysWindowTests : PlayedTest
{
    public CarScreenKeysWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Right_and_Left_change_the_car_and_buy_without_money_says_so()
    {
        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, Path.Combine(Dir, "data"), Dir);
        var first = g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Buy), "the car screen")!;
        // The title is read from the screen, so the test does not depend on what the first car is
        // called.
        string free = first.Text(GarageNames.CarTitle)!;

        g.Tap("Right");
        var second = g.WaitFor(s => s.Text(GarageNames.CarTitle) != free, Screens.Soon, "the next car after Right");
        string priced = second.Text(GarageNames.CarTitle)!;
        Assert.False(second.ShowsText(GarageNames.CarInfo, "Owned"));
        // The notice must be absent before the click, or finding it afterwards would prove
        // nothing.
        Assert.DoesNotContain(second.Texts, t => t.EndsWith("=" + BuyRefusal.Text, StringComparison.Ordinal));

        g.Click(GarageNames.Buy, s => s.Texts.Contains("text=" + BuyRefusal.Text), "the notice that the money is short");
        var after = g.Now;
        // The balance and the car shown are both unchanged, so the refused purchase had no side
        // effect on the screen.
        Assert.Equal("$0", after.Text(GarageNames.VehicleCurrency));
        Assert.Equal(priced, after.Text(GarageNames.CarTitle));
        g.Screenshot("buy-without-money");

        g.Tap("Left");
        var back = g.WaitFor(s => s.Text(GarageNames.CarTitle) == free, Screens.Soon, "the free car again after Left");
        // Changing the car also has to clear the notice.
        Assert.DoesNotContain(back.Texts, t => t.EndsWith("=" + BuyRefusal.Text, StringComparison.Ordinal));
    }
}
