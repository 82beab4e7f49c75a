/*
 * Drives a simulated race and checks what the race manager does with the cars, the readouts, the
 * driver input and the stored currency. A test builds its own RaceFixture, starts it, feeds in
 * keys, buttons, tilt or controller values, advances physics steps of 0.02 s, and then reads the
 * result from the scene or the prefs. Speed, engine and nitrous values set by hand reach the
 * readouts only on the following step, so those tests step once to get the race running, write the
 * value, and step again before asserting.
 */
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Input;
using Redline.Platform.Physics;

namespace Redline.Tests.Race;

public class RaceManagerTests
{
    /// <summary>
    /// Follows the default countdown of 4 s for 300 steps (6 s), recording the text and the held
    /// state after each one. A car counts as held while its rigid body is kinematic, and the player
    /// and rival must be released on the same step.
    /// </summary>
    [Fact]
    public void Countdown_holds_every_car_for_four_seconds_and_counts_down_to_GO_then_nothing()
    {
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 60f } }).Start();
        var player = f.Player;
        var rival = f.Race.Opponents[0];
        var playerStart = player.Transform.Position;
        var rivalStart = rival.Transform.Position;
        f.Host.HoldKey(Key.W); // the player is on the gas from the first frame

        var shown = new List<string>();
        // Indexed by step number from 1 to 300, so slot 0 stays unused.
        var shownAt = new string[301];
        int releasedAt = -1;
        for (int step = 1; step <= 300; step++)
        {
            f.Steps(1);
            var text = f.Race.Countdown.text;
            shownAt[step] = text;
            // Only changes are kept, so the list ends up as the sequence of distinct texts however
            // many steps each one lasted.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            // The last numeral stays up from 1.5 s down to zero, so "0" never appears. The small
            // margin absorbs error in the summed float steps.
            if (text == "1") Assert.InRange(f.Manager.timeLeft, 0f, 1.5f + 1e-4f);
            // "GO!" comes with the release, not before it.
            if (text == "GO!") Assert.False(player.GetComponent<RigidBody>()!.isKinematic, $"GO! at step {step} with the cars still held");
            bool held = player.GetComponent<RigidBody>()!.isKinematic;
            Assert.Equal(held, rival.GetComponent<RigidBody>()!.isKinematic);
            if (!held && releasedAt < 0) releasedAt = step;
            // Step 199 is 3.98 s in, the last step that is certainly before the release. Until
            // then the positions must match exactly, even with the gas held.
            if (step < 200)
            {
                Assert.True(held, $"cars released early, at step {step}");
                Assert.Equal(playerStart, player.Transform.Position);
                Assert.Equal(rivalStart, rival.Transform.Position);
            }
        }
        Assert.Equal(new[] { "4", "3", "2", "1", "GO!", "" }, shown);
        Assert.Equal("1", shownAt[releasedAt - 1]);
        Assert.Equal("GO!", shownAt[releasedAt]);
        // 4 s of 0.02 s steps; the float sum may land the last one either side of zero.
        Assert.InRange(releasedAt, 200, 201);
        Assert.True(player.Transform.Position.Z > playerStart.Z + 1, $"the player's car drives off after the start: {playerStart} -> {player.Transform.Position}, vertical {f.Manager.iManager.vertical}");

        // Past −5 the countdown never writes again.
        f.Seconds(3.1f);
        // The loop left about -2 s on the countdown, and 3.1 s more takes it to about -5.1, just
        // past the limit.
        Assert.True(f.Manager.timeLeft <= -5);
        f.Race.Countdown.text = "kept";
        f.Steps(5);
        Assert.Equal("kept", f.Race.Countdown.text);
    }

    /// <summary>
    /// A countdown of 0 or -0.5 shows GO! on the first step and is blank after 1.2 s more. One
    /// starting at -5 is already over, so the text set here, READY, must survive untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "GO!")]
    [InlineData(-0.5f, false, "GO!")]
    [InlineData(-5f, false, "READY")]
    public void Countdown_set_by_content_at_or_below_zero_never_holds_the_cars(float timeLeft, bool held, string firstText)
    {
        var f = new RaceFixture(new RaceOptions { Countdown = timeLeft }).Start();
        f.Race.Countdown.text = "READY";
        f.Steps(1);
        Assert.Equal(held, f.Player.GetComponent<RigidBody>()!.isKinematic);
        Assert.Equal(firstText, f.Race.Countdown.text);
        f.Seconds(1.2f);
        Assert.Equal(timeLeft <= -5 ? "READY" : "", f.Race.Countdown.text);
    }

    /// <summary>
    /// The 12.5 row separates the rounding rules: half away from zero gives 13, where .NET's
    /// default of half to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(12.49f, "12")]
    [InlineData(12.5f, "13")]
    [InlineData(99.5f, "100")]
    [InlineData(187.2f, "187")]
    public void Speed_readout_is_the_speed_rounded_half_away_from_zero(float kph, string expected)
    {
        var f = new RaceFixture().Start();
        f.Steps(1);
        f.Manager.RR.KPH = kph; // read by the next physics step, before the controller's frame work
        f.Steps(1);
        Assert.Equal(expected, f.Race.Speed.text);
    }

    /// <summary>
    /// The angle is 32 - 0.0243 * rpm: 5000 rpm gives 32 - 121.5 = -89.5. At 12000 rpm it is
    /// -259.6, which shows the needle is not stopped at the 10000 rpm mark.
    /// </summary>
    [Theory]
    [InlineData(0f, 32f)]
    [InlineData(5000f, -89.5f)]
    [InlineData(10000f, -211f)]
    [InlineData(12000f, -259.6f)]
    public void Needle_turns_linearly_from_32_degrees_at_rest_to_minus_211_at_10000_rpm_unclamped(float rpm, float angle)
    {
        var f = new RaceFixture().Start();
        f.Steps(1);
        f.Manager.RR.engineRPM = rpm;
        f.Steps(1);
        var expected = MathUtil.FromEuler(0, 0, angle);
        // Rotations are compared instead of Euler angles, because -211 degrees can be read back as
        // 149.
        Assert.True(MathUtil.Angle(f.Race.Needle.Transform.Rotation, expected) < 0.05f,
            $"needle at {MathUtil.ToEuler(f.Race.Needle.Transform.Rotation)}, expected z = {angle}");
    }

    [Fact]
    public void Nitrous_gauge_shows_a_full_tank_as_10_of_45_and_the_bar_reads_full()
    {
        var f = new RaceFixture().Start();
        f.Steps(1);
        f.Manager.RR.nitrusValue = 10;
        f.Steps(1);
        // The gauge's value is the nitrous amount divided by 45, so 10 gives 0.222. A Normalized
        // of 1 at that value means the bar's own range ends there, not at 1.
        Assert.Equal(10f / 45f, f.Race.Nitrous.value, 5);
        Assert.Equal(1f, f.Race.Nitrous.Normalized, 3);
        f.Manager.RR.nitrusValue = 4.5f;
        f.Steps(1);
        Assert.Equal(0.1f, f.Race.Nitrous.value, 5);
    }

    /// <summary>
    /// The gear index counts from zero, so index 3 reads "4". The text changes when changeGear is
    /// called, with no physics step needed, and reverse takes precedence over the index.
    /// </summary>
    [Fact]
    public void Gear_readout_follows_the_controllers_reports_and_shows_R_in_reverse()
    {
        var f = new RaceFixture().Start();
        Assert.Equal("1", f.Race.Gear.text); // content's text until the first report
        var rr = f.Manager.RR;
        rr.gearNum = 3;
        f.Manager.changeGear();
        Assert.Equal("4", f.Race.Gear.text);

        // The real seam: the car rolls backwards and its controller reports it.
        f.Seconds(4.1f);
        f.Host.HoldKey(Key.S);
        Assert.True(f.Until(() => rr.reverse, 5f), "the car never rolled backwards");
        Assert.Equal("R", f.Race.Gear.text);
        rr.gearNum = 0;
        f.Manager.changeGear();
        Assert.Equal("R", f.Race.Gear.text); // whatever the gear index
    }

    [Fact]
    public void Pedals_buttons_keys_and_tilt_write_the_players_driver_input()
    {
        var f = new RaceFixture().Start();
        f.Steps(1);
        var im = f.Manager.iManager;

        // The pedals' handlers leave their state for the player's driver, which writes it on the next step.
        f.Host.Press(RaceSceneContent.AccelerateButton);
        f.Steps(1);
        Assert.Equal(1f, im.vertical);
        f.Host.Press(RaceSceneContent.BrakeButton);
        f.Steps(1);
        Assert.Equal(-1f, im.vertical); // the last handler called wins
        // The brake is still pressed here, yet letting go of the accelerator writes zero: the
        // handlers overwrite one shared value and do not combine the two pedals.
        f.Host.Release(RaceSceneContent.AccelerateButton);
        f.Steps(1);
        Assert.Equal(0f, im.vertical);
        f.Host.Release(RaceSceneContent.BrakeButton);

        f.Host.HoldKey(Key.Space);
        f.Steps(1);
        Assert.Equal((true, false), (im.handbrake, im.boosting));
        f.Host.HoldKey(Key.Space, false);
        f.Host.HoldKey(Key.LeftShift);
        f.Steps(1);
        Assert.Equal((false, true), (im.handbrake, im.boosting));
        // Left shift is still down from the step before, so this checks handbrake and nitrous
        // together.
        f.Host.HoldKey(Key.Space);
        f.Host.HoldKey(Key.Up);
        f.Steps(1);
        Assert.True(im.handbrake);
        Assert.True(im.boosting);
        Assert.Equal(1f, im.vertical);
        f.Host.ReleaseAllKeys();
        f.Steps(1);
        Assert.False(im.handbrake);
        Assert.False(im.boosting);
        Assert.Equal(0f, im.vertical);

        // Without a tilt sensor the steering action steers, ramping in and snapping through zero on a reverse.
        f.Host.HoldKey(Key.D);
        f.Steps(1);
        // The steering ramps by 0.06 a step, reaching full lock after 17 steps. The opposite key
        // then gives -0.06 at once, where ramping down from 1 would give 0.94.
        Assert.Equal(0.06f, im.horizontal, 5);
        f.Steps(20);
        Assert.Equal(1f, im.horizontal, 5);
        f.Host.ReleaseAllKeys();
        f.Host.HoldKey(Key.Left);
        f.Steps(1);
        Assert.Equal(-0.06f, im.horizontal, 5);
        f.Host.ReleaseAllKeys();
        f.Steps(40);
        Assert.Equal(0f, im.horizontal);

        f.Host.SetTilt(0.3f);
        f.Steps(1);
        // Tilt is doubled: 0.3 becomes 0.6, and -0.9 would be -1.8 but is limited to -1.
        Assert.Equal(0.6f, im.horizontal, 5);
        // Past half a g the command is held at a full turn.
        f.Host.SetTilt(-0.9f);
        f.Steps(1);
        Assert.Equal(-1f, im.horizontal, 5);
        f.Host.SetTilt(0.5f);
        f.Steps(1);
        Assert.Equal(1f, im.horizontal, 5);
    }

    [Fact]
    public void A_player_car_that_drives_itself_is_left_to_its_computer_driver()
    {
        var f = new RaceFixture().Start();
        f.Steps(1);
        var im = f.Manager.iManager;
        f.Player.GetComponent<Redline.Content.Cars.ComputerDriver>()!.selfDrive = true;
        f.Host.HoldKey(Key.S);
        f.Host.HoldKey(Key.A);
        // A helper of the computer's own (nitrous on the straights) writes these; the pedals must not undo them.
        im.boosting = true;
        im.handbrake = true;
        f.Steps(2);
        // Proves the S key did reach the brake pedal, so the checks below show its command being
        // ignored, not missing.
        Assert.True(f.Host.Button(RaceSceneContent.BrakeButton).IsHeld);
        Assert.Equal((true, true), (im.boosting, im.handbrake));
        Assert.True(im.vertical > 0, $"the self-drive's throttle, not the brake key: {im.vertical}");
    }

    /// <summary>
    /// The handlers are looked up by name, so renaming one breaks its row only at run time. Calling
    /// twice shows there is no once-only guard: FirstWin takes 1000 to 76000, then to 151000.
    /// </summary>
    [Theory]
    [InlineData("FirstWin", 75000)]
    [InlineData("SecondWin", 45000)]
    [InlineData("ThirdWin", 35000)]
    [InlineData("Duopassed", 80000)]
    public void Each_prize_handler_adds_its_amount_every_time_it_is_called(string handler, int amount)
    {
        var f = new RaceFixture().Start();
        f.Engine.Prefs.SetInt(Keys.currency, 1000);
        var pay = typeof(Game.race.GameManager).GetMethod(handler)!;
        pay.Invoke(f.Manager, null);
        Assert.Equal(1000 + amount, f.Engine.Prefs.GetInt(Keys.currency));
        pay.Invoke(f.Manager, null);
        Assert.Equal(1000 + 2 * amount, f.Engine.Prefs.GetInt(Keys.currency));
    }

    /// <summary>
    /// The balance is 10 short of the int maximum and the prize is 80000, so plain addition would
    /// overflow. The sum must stop at the maximum.
    /// </summary>
    [Fact]
    public void A_prize_never_wraps_the_balance_negative()
    {
        var f = new RaceFixture().Start();
        f.Engine.Prefs.SetInt(Keys.currency, int.MaxValue - 10);
        f.Manager.Duopassed();
        Assert.Equal(int.MaxValue, f.Engine.Prefs.GetInt(Keys.currency));
    }

    [Fact]
    public void The_player_gets_the_stored_roster_car_and_a_stored_index_outside_the_roster_races_the_nearest()
    {
        var f = new RaceFixture(new RaceOptions { RosterSize = 3 });
        f.Host.Start(Scenes.awakeScene);
        // The stored index is read while the track loads, so it has to be set before LoadSceneNow,
        // and the track loaded again for a new value to count.
        f.Engine.Prefs.SetInt(Keys.pointer, 2);
        f.Engine.LoadSceneNow(RaceFixture.TrackScene);
        Assert.Equal(ShippedCars.Roster.Cars[2].Name, f.Manager.RR.carName);
        Assert.Single(f.Engine.FindAllWithTag(Tags.Player));

        // With three cars the valid indices are 0 to 2, so 7 falls back to 2.
        f.Engine.Prefs.SetInt(Keys.pointer, 7);
        f.Engine.LoadSceneNow(RaceFixture.TrackScene);
        Assert.Equal(ShippedCars.Roster.Cars[2].Name, f.Manager.RR.carName);
        Assert.Equal(f.Race.StartMarker.Transform.Position, f.Player.Transform.Position);
    }
}
