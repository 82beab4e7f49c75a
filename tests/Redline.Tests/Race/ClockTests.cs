using Redline.Game.race;
using Redline.Platform;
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
        Assert.Equal(new[] { "0 : 5", "0 : 4", "0 : 3 red", "0 : 2 red", "0 : 1 red", "Time's Up! red" }, RunOut(c, 10, out var after));
        Assert.InRange(after, 5.0, 5.0 + 2 * Frame);
        Assert.Equal(0f, c.Host.Engine.Clock.TimeScale);
        Assert.True(c.Lost.ActiveSelf);
        Assert.True(c.Frame.ActiveSelf);
        Assert.False(c.Off1.ActiveSelf || c.Off2.ActiveSelf || c.Off3.ActiveSelf);
        Assert.Equal(5, c.Behaviour.StartingSeconds);
    }

    [Theory]
    [InlineData(1, 0, 61, "0 : 60")]
    [InlineData(1, 30, 90, "1 : 1")]
    [InlineData(2, 5, 125, "2 : 5")]
    public void A_minute_rolls_over_to_60_seconds_and_the_clock_runs_out_after_the_right_count(int m, int s, int ticks, string passes)
    {
        var c = Make(m, s);
        var seen = RunOut(c, 200, out var after);
        Assert.Equal(m + " : " + s, seen[0]);
        Assert.Contains(passes, seen);
        Assert.InRange(after, ticks, ticks + 2 * Frame);
        Assert.Equal(Timetrials.TimesUp + " red", seen[^1]);
        if (m == 1 && s == 0) Assert.Equal("0 : 60", seen[1]);
        if (m == 1 && s == 30) Assert.Equal("0 : 60", seen[seen.IndexOf("1 : 1") + 1]);
        Assert.DoesNotContain("1 : 0 red", seen);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_minute_and_a_half_runs_out_after_exactly_90_seconds_of_frames(int fps)
    {
        var c = Make(1, 30, 1f / fps);
        int frames = 0;
        while (!(c.Behaviour.minutes == 0 && c.Behaviour.sec == 0) && frames < 100 * fps)
        {
            c.Host.Step(1f / fps);
            frames++;
        }
        Assert.Equal(90 * fps, frames);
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
        Assert.Equal("0 : 8", c.Shown);
        c.Host.Engine.Clock.TimeScale = 0;
        c.Host.Run(5f, Frame);
        Assert.Equal("0 : 8", c.Shown);
        c.Host.Engine.Clock.TimeScale = 1;
        c.Host.Run(1f, Frame);
        Assert.Equal("0 : 7", c.Shown);
    }
}
