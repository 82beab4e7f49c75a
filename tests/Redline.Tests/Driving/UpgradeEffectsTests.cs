using Redline.Content.Garage;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Xunit.Abstractions;

namespace Redline.Tests.Driving;

public class UpgradeEffectsTests
{
    private readonly ITestOutputHelper _out;
    public UpgradeEffectsTests(ITestOutputHelper output) => _out = output;

    // The free car driven headless with each level stored, as the shop measures it: every level makes
    // its kind's figure better than the one before, and the top level clearly better than stock.
    [Theory]
    [InlineData(Keys.engineUpgrade, 0.12f)]
    [InlineData(Keys.nitrusUpgrade, 0.08f)]
    [InlineData(Keys.handlingUpgrade, 0.06f)]
    [InlineData(Keys.wheelUpgrade, 0.02f)]
    public void Each_level_of_a_driving_kind_improves_the_cars_figure(string kind, float topGain)
    {
        var car = ShippedCars.First;
        int levels = UpgradeFigures.Levels(car, kind);
        var figures = Enumerable.Range(0, levels).Select(l => UpgradeFigures.Measure(ShippedCars.Source, 0, kind, l)).ToArray();
        _out.WriteLine($"{kind}: {string.Join(" → ", figures.Select(f => f.ToString("0.00")))} s");
        for (int l = 1; l < levels; l++) Assert.True(figures[l] <= figures[l - 1], $"level {l}: {figures[l]} s after {figures[l - 1]} s");
        Assert.True(figures[^1] < figures[0] * (1 - topGain), $"top level {figures[^1]} s against stock {figures[0]} s");
    }

    [Fact]
    public void A_stock_car_keeps_every_driving_factor_at_exactly_one()
    {
        Assert.Equal(1f, carModifier.Factor(true, 0, carModifier.EnginePerLevel));
        Assert.Equal(1f, carModifier.Factor(false, 3, carModifier.EnginePerLevel));
        Assert.Equal(1.18f, carModifier.Factor(true, 3, carModifier.EnginePerLevel), 5);
    }

    // The newcomer in the free car, alone on the track in Drag, with engine level 3 bought and without.
    [RowsSideBySide]
    [MemberData(nameof(Redline.Tests.Content.TrackDriving.AllTracks), MemberType = typeof(Redline.Tests.Content.TrackDriving))]
    public void Engine_level_3_makes_the_newcomer_faster_on_every_track(int buildIndex)
    {
        var runs = new NewcomerRace.Result[2];
        Parallel.For(0, 2, i => runs[i] = NewcomerRace.Run(buildIndex, 1, Difficulty.Normal, 3, engineLevel: i * 3, alone: true));
        _out.WriteLine($"track {buildIndex}: stock {runs[0].Steps * 0.02f:0.00} s, engine 3 {runs[1].Steps * 0.02f:0.00} s");
        Assert.True(runs[0].Finished && runs[1].Finished);
        Assert.True(runs[1].Steps < runs[0].Steps, $"engine 3 took {runs[1].Steps} steps, stock {runs[0].Steps}");
    }
}
