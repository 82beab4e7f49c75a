using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Tests.Race;

public class ClockTests
{
    private sealed class Clock
    {
        public HeadlessHost Host = null!;
        public Timetrials Behaviour = null!;
        public TextLabel Text = null!;
        public SceneObject Lost = null!, Frame = null!, Off1 = null!, Off2 = null!, Off3 = null!;
        public string Shown => Text.text;
        // Judged by eye, not by the clock's own constants: a strong red, or plain white.
        public bool Red => Text.color is { R: > 0.8f, G: < 0.3f, B: < 0.3f };
        public bool White => Text.color is { R: > 0.95f, G: > 0.95f, B: > 0.95f };
    }

    /// <summary>A scene holding only a clock, switched on by the test as the referee would.</summary>
    private static Clock Make(int minutes, int seconds, float frame = Frame)
    {
        var c = new Clock();
        var builds = new BuildList().Add("clock", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var o = canvas.CreateChild("Timetrial");
            c.Text = o.AddComponent<TextLabel>();
            c.Behaviour = o.AddComponent<Timetrials>();
            c.Behaviour.timeText = c.Text;
            c.Behaviour.minutes = minutes;
            c.Behaviour.sec = seconds;
            c.Lost = canvas.CreateChild("lost"); c.Lost.SetActive(false);
            c.Frame = canvas.CreateChild("frame"); c.Frame.SetActive(false);
            c.Off1 = canvas.CreateChild("off1"); c.Off2 = canvas.CreateChild("off2"); c.Off3 = canvas.CreateChild("off3");
            c.Behaviour.lost = c.Lost; c.Behaviour.Gameoverpanel = c.Frame;
            c.Behaviour.OFF1 = c.Off1; c.Behaviour.OFF2 = c.Off2; c.Behaviour.OFF3 = c.Off3;
            o.SetActive(false);
        });
        c.Host = new HeadlessHost(builds).Start("clock");
        c.Host.Step(0.02f);
        c.Behaviour.SceneObject.SetActive(true);
        c.Host.Step(frame); // starts, shows, colours
        return c;
    }

    private const float Frame = 1f / 60f;

    /// <summary>Every display from the start until "Time's Up!", with its colour, and when the time ran out.</summary>
    private static List<string> RunOut(Clock c, int maxSeconds, out double ranOutAfter)
    {
        string Now() => c.Shown + (c.Red ? " red" : c.White ? "" : $" in {c.Text.color}");
        double start = c.Host.Engine.Clock.Time;
        var seen = new List<string> { Now() };
        ranOutAfter = double.NaN;
        string last = c.Shown;
        for (int i = 0; i < maxSeconds * 60 && c.Shown != Timetrials.TimesUp; i++)
        {
            c.Host.Step(Frame);
            if (c.Shown == last) continue;
            last = c.Shown;
            double changedAt = c.Host.Engine.Clock.Time - start;
            c.Host.Step(Frame); // the colour (and "Time's Up!" after 0 : 0) follows on the next frame's work
            seen.Add(Now());
            if (c.Shown == Timetrials.TimesUp) ranOutAfter = changedAt;
        }
        return seen;
    }

    [Fact]
    public void Five_seconds_count_down_white_then_red_from_three_to_times_up()
    {
        var c = Make(0, 5);
        Assert.Equal(new[] { "0 : 05", "0 : 04", "0 : 03 red", "0 : 02 red", "0 : 01 red", "Time's Up! red" }, RunOut(c, 10, out var after));
        Assert.InRange(after, 5.0 - 2 * Frame, 5.0 + 2 * Frame);
        Assert.Equal(0f, c.Host.Engine.Clock.TimeScale);
        Assert.True(c.Lost.ActiveSelf);
        Assert.True(c.Frame.ActiveSelf);
        Assert.False(c.Off1.ActiveSelf || c.Off2.ActiveSelf || c.Off3.ActiveSelf);
        Assert.Equal(5, c.Behaviour.StartingSeconds);
    }

    /// <summary>
    /// The clock of a real time trial, at several frame rates: it shows its length from the grid, then
    /// every second from there down to 0 : 01 once, in m : ss with seconds 0–59, and runs out after
    /// exactly its length of racing (physics steps with the cars released, as the race time counts them).
    /// </summary>
    [Theory]
    [InlineData(0, 5, 144)]
    [InlineData(1, 0, 30)]
    [InlineData(1, 5, 60)]
    [InlineData(0, 75, 50)]
    [InlineData(2, 0, 144)]
    public void The_race_clock_shows_m_ss_from_the_grid_and_runs_out_after_exactly_its_length_of_racing(int m, int s, int fps)
    {
        int total = m * 60 + s;
        var f = new RaceFixture(new RaceOptions { Minutes = m, Seconds = s }).Start(2);
        var clock = f.Race.ClockBehaviour;
        float frame = 1f / fps;
        for (int i = 0; i < 10 && !f.Race.Manager.CarsHeld; i++) f.Host.Step(frame);
        Assert.True(f.Race.Manager.CarsHeld);
        var seen = new List<string> { clock.timeText!.text };
        while (!clock.RanOut && seen.Count < total + 5)
        {
            f.Host.Step(frame);
            if (clock.timeText.text != seen[^1]) seen.Add(clock.timeText.text);
        }
        var expected = Enumerable.Range(0, total + 1).Select(left => Timetrials.Format((total - left) / 60, (total - left) % 60)).ToList();
        expected[^1] = Timetrials.TimesUp; // 0 : 00 gives way to "Time's Up!" in the frame the clock ran out
        f.Host.Step(frame);
        if (clock.timeText.text != seen[^1]) seen.Add(clock.timeText.text);
        Assert.Equal(expected, seen);
        Assert.Equal(total * Timetrials.StepsPerSecond, clock.RacingSteps);
        Assert.Equal(total * Timetrials.StepsPerSecond, f.Race.Records.Timer.Steps);
        Assert.True(f.Race.TimeUpPanel.ActiveSelf);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_minute_and_a_half_runs_out_after_exactly_90_seconds_of_steps(int fps)
    {
        var c = Make(1, 30, 1f / fps);
        double ranOutFrom = c.Host.Engine.Clock.Time - 1.0 / fps; // its first frame counted
        int frames = 0;
        while (!c.Behaviour.RanOut && frames < 100 * fps)
        {
            c.Host.Step(1f / fps);
            frames++;
        }
        Assert.Equal(90 * Timetrials.StepsPerSecond, c.Behaviour.RacingSteps);
        Assert.InRange(c.Host.Engine.Clock.Time - ranOutFrom, 90.0 - 0.02 - 1.0 / fps, 90.0 + 1.0 / fps);
        long steps = c.Host.Engine.Clock.PhysicsStepCount;
        c.Host.Step(1f / fps);
        Assert.Equal(steps, c.Host.Engine.Clock.PhysicsStepCount);
    }

    [Fact]
    public void Zero_is_times_up_at_once_and_time_stays_stopped()
    {
        var c = Make(0, 0);
        Assert.Equal(Timetrials.TimesUp, c.Shown);
        Assert.True(c.Red);
        Assert.Equal(0f, c.Host.Engine.Clock.TimeScale);
        c.Host.Engine.Clock.TimeScale = 1; // a pause menu's resume
        c.Host.Step(0.02f);
        Assert.Equal(0f, c.Host.Engine.Clock.TimeScale);
    }

    [Fact]
    public void A_paused_clock_does_not_tick()
    {
        var c = Make(0, 10);
        c.Host.Run(2.05f, Frame);
        Assert.Equal("0 : 08", c.Shown);
        c.Host.Engine.Clock.TimeScale = 0;
        c.Host.Run(5f, Frame);
        Assert.Equal("0 : 08", c.Shown);
        c.Host.Engine.Clock.TimeScale = 1;
        c.Host.Run(1f, Frame);
        Assert.Equal("0 : 07", c.Shown);
    }
}

/// <summary>Time stopped by a step's work ends the frame's time there.</summary>
public class TimeStopTests
{
    private sealed class Stopper : Behaviour
    {
        public int StopAtStep = -1;
        public int Steps;
        protected override void FixedUpdate()
        {
            if (++Steps == StopAtStep) Engine.Clock.TimeScale = 0;
        }
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public float Seconds;
        protected override void Start() => StartRoutine(Body());
        private System.Collections.IEnumerator Body()
        {
            yield return new Platform.Time.Wait(Seconds);
            Done = true;
        }
    }

    [Theory]
    // 0.1 s frames run five steps; time stops in the first. A wait due 0.05 s in is later in that frame.
    [InlineData(0.05f, 1, false)]
    [InlineData(0.05f, 3, true)]
    [InlineData(0.02f, 1, true)]
    public void A_wait_due_after_the_step_that_stopped_time_does_not_finish(float wait, int stopAtStep, bool done)
    {
        Stopper stopper = null!;
        Waiter waiter = null!;
        var builds = new BuildList().Add("s", scene =>
        {
            stopper = scene.CreateObject("stopper").AddComponent<Stopper>();
            waiter = scene.CreateObject("waiter").AddComponent<Waiter>();
            waiter.Seconds = wait;
        });
        var host = new HeadlessHost(builds).Start("s");
        host.Step(0f); // starts the wait at time 0
        stopper.StopAtStep = stopAtStep;
        host.Step(0.1f);
        Assert.Equal(0f, host.Engine.Clock.TimeScale);
        Assert.Equal(stopAtStep, stopper.Steps);
        Assert.Equal(done, waiter.Done);
        Assert.InRange(host.Engine.Clock.Time, 0.02 * stopAtStep - 1e-6, 0.02 * stopAtStep + 1e-6);
        host.Step(0.1f);
        Assert.Equal(done, waiter.Done);
    }
}
