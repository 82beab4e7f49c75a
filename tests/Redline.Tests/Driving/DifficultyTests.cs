/*
 * Checks what the chosen difficulty changes: how often a scripted newcomer wins, how fast the
 * computer cars finish, and what the prizes pay. The first two tests play whole headless races
 * through NewcomerRace, each race on its own thread, and judge the returned results. The prize
 * test builds a two-scene host instead and reads the change in saved currency.
 */
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Xunit.Abstractions;

namespace Redline.Tests.Driving;

public class DifficultyTests
{
    private readonly ITestOutputHelper _out;
    public DifficultyTests(ITestOutputHelper output) => _out = output;

    // Ten newcomers in the free car against map 1's Drag field. Normal sits between the other two.
    [RowsSideBySide]
    [InlineData(Difficulty.Easy, 7, 10)]
    [InlineData(Difficulty.Normal, 1, 6)]
    [InlineData(Difficulty.Hard, 0, 2)]
    public void A_newcomer_in_the_free_car_wins_map_1_drag_mostly_on_easy_and_seldom_on_hard(Difficulty difficulty, int least, int most)
    {
        // The index doubles as the seed and results keep that order, so results[s] below belongs
        // to seed s.
        var results = NewcomerRace.SideBySide(10, seed => NewcomerRace.Run(1, 1, difficulty, seed));
        for (int s = 0; s < results.Length; s++)
            _out.WriteLine($"{difficulty} seed {s}: place {results[s].Position}, {results[s].Steps * 0.02f:0.00} s");
        // Checked before counting wins, because a race cut off by the time limit still reports a
        // position and could pass for a win.
        Assert.All(results, r => Assert.True(r.Finished));
        int wins = results.Count(r => r.Position == 1);
        _out.WriteLine($"{difficulty}: {wins} wins of {results.Length}");
        Assert.InRange(wins, least, most);
    }

    [Fact]
    public void Every_computer_car_is_slower_on_easy_and_faster_on_hard()
    {
        // Index i picks the difficulty, so the names below depend on RaceDifficulty.All running
        // easy, normal, hard.
        var runs = NewcomerRace.SideBySide(3, i => NewcomerRace.Run(1, 1, RaceDifficulty.All[i], 0, newcomer: false));
        var (easy, normal, hard) = (runs[0].ComputerFinish, runs[1].ComputerFinish, runs[2].ComputerFinish);
        _out.WriteLine($"easy {string.Join(", ", easy)}; normal {string.Join(", ", normal)}; hard {string.Join(", ", hard)}");
        // Without this, an empty field would skip the loop and pass.
        Assert.Equal(3, normal.Length);
        for (int i = 0; i < normal.Length; i++)
        {
            // An unfinished car has time -1, which would otherwise satisfy the hard comparison.
            Assert.True(normal[i] > 0 && easy[i] > 0 && hard[i] > 0, $"car {i} did not finish");
            // For a normal time of 40 s, easy must exceed 42 s and hard stay below 38.8 s.
            Assert.True(easy[i] > normal[i] * 1.05f, $"car {i}: {easy[i]} s on easy, {normal[i]} s on normal");
            Assert.True(hard[i] < normal[i] * 0.97f, $"car {i}: {hard[i]} s on hard, {normal[i]} s on normal");
        }
    }

    [Theory]
    [InlineData(Difficulty.Easy, 37500, 22500, 17500, 40000)]
    [InlineData(Difficulty.Normal, 75000, 45000, 35000, 80000)]
    [InlineData(Difficulty.Hard, 112500, 67500, 52500, 120000)]
    public void Prizes_pay_half_on_easy_and_half_as_much_again_on_hard(Difficulty difficulty, int first, int second, int third, int duo)
    {
        var host = new HeadlessHost(new BuildList()
            .Add(Scenes.awakeScene, scene => scene.CreateObject(Names.mapSelector).AddComponent<DataHandler>())
            .Add("race", scene => scene.CreateObject("gameManager").AddComponent<GameManager>()));
        host.Start(Scenes.awakeScene);
        host.Step(0.02f);
        // Set before the race scene loads, the same order NewcomerRace.Run follows.
        host.Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.difficulty = difficulty;
        host.Engine.LoadSceneNow("race");
        var gm = host.Engine.FindFirst<GameManager>()!;
        var prefs = host.Engine.Prefs;
        // Measures the difference, so earlier prizes left in the balance don't count towards the
        // next one.
        int paid(Action prize) { int before = prefs.GetInt(Keys.currency); prize(); return prefs.GetInt(Keys.currency) - before; }
        Assert.Equal(first, paid(gm.FirstWin));
        Assert.Equal(second, paid(gm.SecondWin));
        Assert.Equal(third, paid(gm.ThirdWin));
        Assert.Equal(duo, paid(gm.Duopassed));
    }
}
