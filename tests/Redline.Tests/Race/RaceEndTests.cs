/*
 * Checks how a race ends when the player does not finish, and how the player's car is put back on
 * the path. The tests build a RaceFixture, start it in a mode (1 drag, 2 time trial, 3 duo) and
 * advance it in 0.02 s frames, taking a stopped time scale or the timeout's own Ended flag as the
 * end. Timeout and driver settings are changed after Start, because the race objects exist only
 * once the track scene is built. The reset tests follow a counter, a cause and a fade overlay
 * through one reset at a time.
 */
using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Race;

/// <summary>A race the player never finishes still ends, with the result for the place the player holds.</summary>
public class RaceTimeoutTests
{
    [Theory]
    [InlineData(1, "drag retry")]
    [InlineData(3, "duo retry")]
    public void A_minute_after_the_last_computer_car_an_idle_player_is_placed_last(int mode, string panel)
    {
        // The finish line is at 240 m by default, so the rivals have 15, 25 and 35 m to go while
        // the player stays idle at 40 m.
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f, 215f, 205f } }).Start(mode);
        var timeout = f.Race.Timeout;
        var rivals = f.Race.Opponents.Select(o => o.GetComponent<controller>()!).ToArray();
        Assert.True(f.Until(() => rivals.All(r => r.hasFinished), 40f), "the computer cars never finished");
        // Read in the frame the last rival is seen finished; the timeout's wait is measured from
        // here.
        float last = timeout.RaceTime;

        // The first wait must fail and the second succeed, which brackets the end between half a
        // second before the limit and half a second after it.
        Assert.False(f.Until(() => f.Engine.Clock.TimeScale == 0, timeout.afterLastComputerCar - 0.5f), "ended early");
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 1f), "never ended");
        // The 0.05 s allowance covers two whole steps of 0.02 s, as both times are only noticed on
        // a step.
        Assert.InRange(timeout.EndedAt - last, timeout.afterLastComputerCar, timeout.afterLastComputerCar + 0.05f);
        Assert.True(f.Engine.Find(panel)!.ActiveInHierarchy);
        Assert.Equal(4, timeout.PlaceGiven);
        Assert.True(f.Race.GameOver.ActiveSelf);
        Assert.False(f.Race.Controls.ActiveSelf);
        Assert.False(f.Race.DragPanels.Win.ActiveSelf);
        Assert.False(f.Race.DuoPanels.Win.ActiveSelf);
    }

    [Fact]
    public void A_computer_car_that_never_arrives_cannot_keep_the_race_open()
    {
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f, 100f } }).Start(1);
        // The rival starting at 100 m will not finish, so the overall limit has to end this race;
        // 30 s keeps the run short.
        f.Race.Timeout.timeLimit = 30f;
        // The second rival is held where it stands: it never reaches the line.
        var held = f.Race.Opponents[1].GetComponent<RigidBody>()!;
        // The default countdown lasts 4 s, so 6 s is enough to see it reach zero before the rival
        // is frozen.
        Assert.True(f.Until(() => f.Manager.timeLeft <= 0, 6f));
        f.Steps(1);
        held.isKinematic = true;
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 40f), "the race never ended");
        Assert.InRange(f.Race.Timeout.EndedAt, 30f, 30.05f);
        // One rival finished; the held one is further along than the idle player: third.
        Assert.Equal(3, f.Race.Timeout.PlaceGiven);
        Assert.True(f.Race.DragPanels.Third!.ActiveSelf);
        Assert.False(f.Race.DragPanels.Retry.ActiveSelf);
    }

    /// <summary>Gives up at once: its first recovery gains nothing and it is retired.</summary>
    private static ComputerDriver Hopeless(SceneObject rival)
    {
        // A recovery would have to gain 1000 nodes to count as progress, so the first one fails.
        // One failure uses up the recoveries and no resets are allowed, which leads straight to
        // retirement.
        var driver = rival.GetComponent<ComputerDriver>()!;
        (driver.recover, driver.stuckSeconds, driver.reverseSeconds, driver.driveSeconds) = (true, 0.2f, 0.1f, 0.1f);
        (driver.progressNodes, driver.failedRecoveriesBeforeReset, driver.resetsBeforeRetire) = (1000, 1, 0);
        return driver;
    }

    [Fact]
    public void A_retired_computer_car_is_in_and_behind_the_player_who_takes_the_place_then_held()
    {
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f, 100f } }).Start(1);
        var rival = f.Race.Opponents[1];
        var driver = Hopeless(rival);
        var finisher = f.Race.Opponents[0].GetComponent<controller>()!;
        // Minus one means not seen yet; each time is written once, on the first frame its event
        // shows.
        float finishedAt = -1, retiredAt = -1;
        // The condition also records the times, since it runs every frame. Finish and retirement
        // may come in either order, and the wait ends when both are known.
        Assert.True(f.Until(() =>
        {
            if (finishedAt < 0 && finisher.hasFinished) finishedAt = f.Race.Timeout.RaceTime;
            if (retiredAt < 0 && driver.Retired) retiredAt = f.Race.Timeout.RaceTime;
            return finishedAt >= 0 && retiredAt >= 0;
        }, 60f), "the one rival never finished or the other was never retired");
        // Retirement must not set the finish flag, or this rival would count as ahead of the
        // player.
        Assert.False(rival.GetComponent<controller>()!.hasFinished);
        // The wait starts from the later of the two events: with a finish at 8 s and a retirement
        // at 12 s it would count from 12 s.
        float last = MathF.Max(finishedAt, retiredAt);
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, f.Race.Timeout.afterLastComputerCar + 1f), "the race did not end a minute after the last rival was in or out");
        Assert.InRange(f.Race.Timeout.EndedAt - last, f.Race.Timeout.afterLastComputerCar - 0.05f, f.Race.Timeout.afterLastComputerCar + 0.05f);
        // A late finish would have been second: the timeout gives second, whose panel pays.
        Assert.Equal(2, f.Race.Timeout.PlaceGiven);
        Assert.True(f.Race.DragPanels.Second!.ActiveSelf);
        Assert.False(f.Race.DragPanels.Retry.ActiveSelf);
    }

    [Fact]
    public void A_duo_whose_rivals_all_retired_is_not_ended_as_lost()
    {
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 100f, 120f } }).Start(3);
        // ToArray applies the settings now and once; a lazy query would set the drivers up again
        // on each enumeration.
        var drivers = f.Race.Opponents.Select(Hopeless).ToArray();
        Assert.True(f.Until(() => drivers.All(d => d.Retired), 30f), "the rivals were never retired");
        Assert.True(f.Until(() => f.Race.Timeout.Ended, f.Race.Timeout.afterLastComputerCar + 1f), "the race never ended");
        // Neither rival finished and both are retired, so nobody is ahead of the idle player.
        Assert.Equal(1, f.Race.Timeout.PlaceGiven);
        Assert.True(f.Race.DuoPanels.Win.ActiveSelf);
        Assert.False(f.Race.DuoPanels.Retry.ActiveSelf);
    }

    [Fact]
    public void A_time_trial_is_left_to_its_clock()
    {
        var trial = new RaceFixture(new RaceOptions { Opponents = new[] { 225f }, Minutes = 0, Seconds = 5 }).Start(2);
        // One second after the rival's finish would be short enough to compete with the
        // five-second clock if the timeout applied in this mode.
        trial.Race.Timeout.afterLastComputerCar = 1f;
        Assert.True(trial.Until(() => trial.Race.TimeUpPanel.ActiveSelf, 20f), "the clock never ran out");
        Assert.False(trial.Race.Timeout.Ended);

    }
}

/// <summary>R or the pad's Back button puts the player's car back on the path.</summary>
public class PlayerResetTests
{
    [Theory]
    [InlineData(Key.R)]
    [InlineData(Key.GamepadSelect)]
    public void The_key_puts_the_car_on_the_last_node_at_rest_facing_along_the_path_with_the_camera_behind(Key key)
    {
        var f = new RaceFixture().Start(1);
        var reset = f.Race.Reset;
        var car = f.Player;
        var body = car.GetComponent<RigidBody>()!;
        Assert.True(f.Until(() => f.Manager.timeLeft <= 0, 6f));
        f.Host.HoldKey(Key.W);
        f.Seconds(2f);
        f.Host.ReleaseAllKeys();
        Assert.Equal(0, reset.Resets);

        // Turned across the road and still rolling.
        var t = car.Transform;
        // Two metres aside and a quarter turn about the vertical axis, so both position and
        // heading are wrong before the reset.
        t.SetPositionAndRotation(t.Position + t.Right * 2f, t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        body.velocity = t.Forward * 8f;
        f.Steps(2);
        // Taken before the key is pressed, because the car must return to the node it had reached
        // by then.
        int node = reset.LastNode;

        f.Host.HoldKey(key);
        f.Steps(1);
        f.Host.HoldKey(key, false);
        // The counter goes up while the fade is still showing, so the overlay can be checked
        // straight after this wait.
        Assert.True(f.Until(() => reset.Resets == 1, 1f), "the key did nothing");
        Assert.Equal(ResetCause.Asked, reset.LastCause);
        Assert.True(f.Race.Canvas.FindChild("resetFade")!.ActiveSelf, "no fade");

        var nodes = f.Engine.FindWithTag(Tags.path)!.GetComponent<Game.ai.trackWaypoints>()!.nodes;
        var along = Vector3.Normalize(nodes[node + 1].Transform.Position - nodes[node].Transform.Position);
        Assert.True(Vector3.Distance(t.Position, nodes[node].Transform.Position) < 0.2f, "not on the node");
        // A dot product of 0.99 allows about 8 degrees between the car's heading and the line to
        // the next node.
        Assert.True(Vector3.Dot(t.Forward, along) > 0.99f, "not facing along the path");
        // At rest: nothing of the old motion is left, only the step of settling onto the road it was set just above.
        var v = body.velocity;
        // One 0.02 s step of gravity adds about 0.196 m/s downwards; with the 0.01 margin the
        // vertical limit is about 0.206 m/s.
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.01f && MathF.Abs(v.Y) < 9.81f * 0.02f + 0.01f, $"not at rest: {v}");
        var camera = f.Engine.FindWithTag(Camera.MainCameraTag)!.Transform;
        Assert.True(Vector3.Distance(camera.Position, car.FindChild(Names.cameraConstraint)!.Transform.Position) < 0.3f, "the camera is not behind the car");

        Assert.True(f.Until(() => !reset.Fading, 1f));
        Assert.False(f.Race.Canvas.FindChild("resetFade")!.ActiveSelf);
        Assert.Equal(1, reset.Resets);
    }

    [Fact]
    public void A_pause_during_the_fade_shows_the_menu_and_the_reset_completes_on_resume()
    {
        var f = new RaceFixture().Start(1);
        var reset = f.Race.Reset;
        var fade = f.Race.Canvas.FindChild("resetFade")!;
        Assert.True(f.Until(() => f.Manager.timeLeft <= 0, 6f));
        reset.Ask();
        // Five steps are 0.1 s, which must fall inside the fade for the pause to interrupt it.
        f.Steps(5);
        Assert.True(reset.Fading && fade.ActiveSelf);

        f.Host.Click(RaceSceneContent.PauseButton);
        f.Steps(1);
        Assert.True(f.Race.PauseMenu.ActiveSelf);
        Assert.False(fade.ActiveSelf, "the fade covers the pause menu");
        f.Host.Click(RaceSceneContent.ResumeButton);
        // The request has to survive the pause: one reset is counted and the fade runs out without
        // asking again.
        Assert.True(f.Until(() => reset.Resets == 1 && !reset.Fading, 1f));
        Assert.False(fade.ActiveSelf);
    }

    [Fact]
    public void Not_on_the_grid_and_at_once_when_the_car_leaves_the_world()
    {
        var f = new RaceFixture().Start(1);
        var reset = f.Race.Reset;
        // One second into the 4 s countdown the cars are still on the grid. The further second
        // after the key is let go shows that the press was dropped, not kept for later.
        f.Seconds(1f);
        f.Host.HoldKey(Key.R);
        f.Steps(2);
        f.Host.ReleaseAllKeys();
        f.Seconds(1f);
        Assert.Equal(0, reset.Resets);

        Assert.True(f.Until(() => f.Manager.timeLeft <= 0, 6f));
        var t = f.Player.Transform;
        // Fallen under the world, then thrown far off the road: each is put back at once.
        var away = new[] { new Vector3(0, -60f, 0), t.Right * 80f };
        for (int i = 0; i < away.Length; i++)
        {
            t.Position = t.Position + away[i];
            // The window is the fade time plus 0.1 s, so a delay before the fade begins would fail
            // the test.
            Assert.True(f.Until(() => reset.Resets == i + 1, reset.fadeSeconds + 0.1f), $"car moved by {away[i]} not put back");
            Assert.Equal(ResetCause.OutOfWorld, reset.LastCause);
            // The next move waits for the fade to end, so each displacement is answered by a reset
            // of its own.
            Assert.True(f.Until(() => !reset.Fading, 1f));
        }
    }
}
