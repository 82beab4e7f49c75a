using Redline.Content;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Storage;

namespace Redline.Tests.Driving;

/// <summary>One race of the real game headless with the newcomer at the wheel of a roster car.</summary>
public static class NewcomerRace
{
    public sealed record Result(bool Finished, int Position, int Steps, float[] ComputerFinish);

    /// <summary>
    /// Runs <paramref name="count"/> races at once, each on a thread of its own: the shared pool adds
    /// threads slowly on a busy machine (ten races of a row waited there for 20 s and more), and the
    /// caller waits for the last race.
    /// </summary>
    public static Result[] SideBySide(int count, Func<int, Result> race)
    {
        var runs = Enumerable.Range(0, count)
            .Select(i => Task.Factory.StartNew(() => race(i), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        Task.WaitAll(runs);
        return runs.Select(r => r.Result).ToArray();
    }

    /// <summary>
    /// Races track <paramref name="buildIndex"/> in <paramref name="mode"/> (1 Drag, 2 Time Trial, 3 Duo)
    /// at <paramref name="difficulty"/>, in roster car <paramref name="car"/> with the given engine level,
    /// until the result (or <paramref name="maxSeconds"/> of race; without the newcomer, until the last
    /// computer car's finish). Computer cars' finish times in seconds from the release, -1 for one still
    /// racing when the player's result came.
    /// </summary>
    public static Result Run(int buildIndex, int mode, Difficulty difficulty, int seed, int car = 0, int engineLevel = 0, float maxSeconds = 400f, bool newcomer = true, bool alone = false)
    {
        var content = ShippedCars.Source;
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.pointer, car);
        if (engineLevel > 0) prefs.SetInt(Keys.Level(content.Roster.Cars[car].Name, Keys.engineUpgrade), engineLevel);
        var host = new HeadlessHost(GameContent.CreateBuildList(content), prefs);
        host.Engine.PrepareOnMainThread = true;
        host.Start(Scenes.awakeScene);
        host.Step(0.02f);
        var carrier = host.Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!;
        carrier.selectTrack(mode);
        carrier.difficulty = difficulty;
        host.Engine.LoadSceneNow(buildIndex);
        // Alone: the computer cars leave before the start, so only the player's own driving counts.
        if (alone) foreach (var ai in host.Engine.FindAllWithTag(Tags.AI)) host.Engine.Destroy(ai);
        var player = host.Engine.FindWithTag(Tags.Player)!;
        // Without the newcomer the player's car stays on the grid and the race ends as lost after the computer cars.
        if (newcomer) player.AddComponent<NewcomerDriver>().seed = seed;
        var manager = host.Engine.FindFirst<GameManager>()!;
        var records = host.Engine.Find(RaceRecordsContent.ObjectName)!.GetComponent<RaceRecords>()!;
        var computers = (alone ? new List<Redline.Platform.Scenes.SceneObject>() : host.Engine.FindAllWithTag(Tags.AI)).Select(o => o.GetComponent<Redline.Content.Cars.ComputerDriver>()!).ToArray();
        var finish = computers.Select(_ => -1f).ToArray();
        int steps = 0, released = -1;
        while (steps < maxSeconds / 0.02f)
        {
            host.Step(0.02f);
            steps++;
            if (released < 0 && manager.timeLeft <= 0) released = steps;
            for (int i = 0; i < computers.Length; i++)
                if (finish[i] < 0 && computers[i].Finished) finish[i] = (steps - released) * 0.02f;
            if (records.Timer.Finished || host.Engine.Clock.TimeScale == 0) break;
            // Without the newcomer the result is a loss a minute after the last computer car's finish:
            // their times are all such a run tells.
            if (!newcomer && computers.Length > 0 && Array.TrueForAll(finish, f => f >= 0)) break;
        }
        string modeObject = mode switch { 2 => Names.TimeTrial, 3 => Names.Duo, _ => Names.Drag };
        int position = host.Engine.Find(modeObject)?.GetComponent<count>()?.CarPosition ?? 0;
        return new Result(records.Timer.Finished, position, records.Timer.Steps, finish);
    }
}
