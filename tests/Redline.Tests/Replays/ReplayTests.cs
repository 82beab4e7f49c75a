/*
 * Checks that a recorded race plays back to exactly the same result, in memory, through the file
 * format and in the viewer. Two fixtures record self-driven races, a long one run to the finish
 * and a short one with scripted commands, and each is shared by the tests of its class, which must
 * not alter it. Those tests encode and decode the recording, re-simulate it with ReplayCheck and
 * compare finish steps, pose hash or car poses. The file format's refusals are tested on a made-up
 * replay that needs no race.
 */
using System.Numerics;
using Redline.Content.Replays;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Tests.Content;
using Redline.Tests.Race;

namespace Redline.Tests.Replays;

using Replay = Redline.Content.Replays.Replay;

/// <summary>One self-driven Drag race on the longest track, over three minutes, recorded once for the class.</summary>
public sealed class LongRace
{
    /// <summary>
    /// No step limit is passed, unlike in ShortRace, because the test needs the player's finish in
    /// the recording.
    /// </summary>
    public Replay Replay { get; } = SelfDrivenRace.Record(TrackDriving.Content, "RiverTheams", 1);
}

/// <summary>Asks for a reset of the player's car on one step, as the R key does.</summary>
public sealed class ResetOnStep : Behaviour
{
    public Redline.Content.Race.PlayerReset? reset;
    public long step = 1200;
    private long _n;
    public override int StepOrder => -3;
    /// <summary>
    /// The count goes up before the comparison, so the first FixedUpdate is step 1. Testing for
    /// equality asks just once, which the single Reset flag expected below depends on.
    /// </summary>
    protected override void FixedUpdate() { if (++_n == step) reset?.Ask(); }
}

/// <summary>
/// 2000 steps of Desert with every command in use: the self-drive's throttle and steering, a script's
/// nitrous and handbrake, and a reset asked for on one step.
/// </summary>
public sealed class ShortRace
{
    /// <summary>
    /// Long enough to pass the reset on step 1200 and leave 800 steps driven after it.
    /// </summary>
    public const int Steps = 2000;
    public Replay Replay { get; } = Record();

    /// <summary>
    /// The callback adds its objects to the race scene before the recording runs, so their commands
    /// are recorded with the self-drive's.
    /// </summary>
    public static Replay Record() => SelfDrivenRace.Record(TrackDriving.Content, "Desert", 1, Steps, host =>
    {
        var e = host.Engine;
        var script = e.ActiveScene.CreateObject("stepScript").AddComponent<StepScript>();
        script.input = e.FindWithTag(Tags.Player)!.GetComponent<inputManager>();
        var reset = e.ActiveScene.CreateObject("resetOnStep").AddComponent<ResetOnStep>();
        reset.reset = e.FindFirst<Redline.Content.Race.PlayerReset>();
    });
}

public class LongReplayTests : IClassFixture<LongRace>
{
    private readonly LongRace _race;
    public LongReplayTests(LongRace race) => _race = race;

    [Fact]
    public void A_three_minute_race_saved_and_read_back_re_simulates_to_the_same_finish_steps_and_poses_of_every_car()
    {
        var r = _race.Replay;
        // At 0.02 s a step, 9000 steps are 180 seconds.
        Assert.True(r.Steps > 9000, $"the race lasted {r.Steps} steps: not a 3-minute race");
        // The last entry is the player's. A car that has not finished holds -1, so a positive step
        // means it crossed the line.
        Assert.True(r.FinishSteps.Length > 2 && r.FinishSteps[^1] > 0, "the player did not finish among computer cars");
        var bytes = ReplayFile.Encode(r);
        // Two floats and a flag byte a step would take about 81,000 bytes for 9000 steps, so the
        // limit of 40,960 holds only if the commands are packed.
        Assert.True(bytes.Length <= 40 * 1024, $"{bytes.Length} bytes for {r.Steps} steps");
        var read = ReplayFile.Decode(bytes, out var why);
        Assert.True(read != null, why);
        Assert.Equal(r.FinishSteps, read!.FinishSteps);
        // The decoded copy is simulated, not the recording in memory, so anything lost in the file
        // would show as a different race.
        var check = ReplayCheck.RunToEnd(TrackDriving.Content, read);
        Assert.True(check.Passed, check.Problem);
        Assert.Equal(r.FinishSteps, check.Outcome!.FinishSteps);
        Assert.Equal(r.PoseHash, check.Outcome.PoseHash);
    }
}

public class ShortReplayTests : IClassFixture<ShortRaceFixture>
{
    private readonly ShortRaceFixture _f;
    public ShortReplayTests(ShortRaceFixture f) => _f = f;

    [Fact]
    public void Every_command_is_recorded_and_the_race_re_simulates_exactly()
    {
        var r = _f.Replay;
        Assert.Equal(ShortRace.Steps, r.Steps);
        // The recording's arrays may be longer than the race, so only the first Steps entries
        // count. The decoded arrays are compared whole below and must be exactly that long.
        Assert.Contains(r.Flags.Take(r.Steps), f => (f & Replay.Boosting) != 0);
        Assert.Contains(r.Flags.Take(r.Steps), f => (f & Replay.Handbrake) != 0);
        Assert.Single(r.Flags.Take(r.Steps), f => (f & Replay.Reset) != 0);
        var read = ReplayFile.Decode(ReplayFile.Encode(r), out var why)!;
        Assert.True(read != null, why);
        Assert.Equal(r.Flags.Take(r.Steps), read.Flags);
        Assert.Equal(r.Vertical.Take(r.Steps), read.Vertical);
        Assert.Equal(r.Horizontal.Take(r.Steps), read.Horizontal);
        var check = ReplayCheck.RunToEnd(TrackDriving.Content, read);
        Assert.True(check.Passed, check.Problem);
    }

    [Theory]
    [InlineData("steering")]
    [InlineData("throttle")]
    [InlineData("reset")]
    public void A_replay_with_one_command_changed_is_refused_with_one_line(string what)
    {
        // A round trip through the file format gives a separate copy, which keeps the edits below
        // out of the shared recording.
        var copy = ReplayFile.Decode(ReplayFile.Encode(_f.Replay), out _)!;
        int step = Array.FindIndex(copy.Flags, f => (f & Replay.Reset) != 0);
        switch (what)
        {
            // Negating a steering of 0 would change nothing, so 0.5 is added: 0 becomes 0.5.
            case "steering": copy.Horizontal[900] = -copy.Horizontal[900] + 0.5f; break;
            case "throttle": copy.Vertical[900] = -copy.Vertical[900]; break;
            // Clears the reset bit alone and keeps the step's other commands. The complement is a
            // negative int, so the constant cast to byte has to be unchecked.
            default: copy.Flags[step] &= unchecked((byte)~Replay.Reset); break;
        }
        var check = ReplayCheck.RunToEnd(TrackDriving.Content, copy);
        Assert.True(check.Done);
        Assert.False(check.Passed, $"a replay with its {what} changed was taken");
        Assert.DoesNotContain('\n', check.Problem!);
        Assert.Contains("does not play as recorded", check.Problem);
    }

    [Fact]
    public void The_pose_hash_takes_in_every_car()
    {
        var host = SelfDrivenRace.Start(TrackDriving.Content, "Desert", 1);
        // Six seconds at 0.02 s are 300 steps, enough to have the cars under way.
        host.Run(6f, 0.02f);
        var recorder = host.Engine.FindFirst<ReplayRecorder>()!;
        var bodies = recorder.Bodies;
        Assert.True(bodies.Count > 2);
        ulong h = ReplayRecorder.PoseHash(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i]!;
            var v = b.velocity;
            // Adding 1 to the float's bits gives the neighbouring value: near 10 m/s that is a
            // change of about 0.000001.
            b.velocity = new Vector3(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v.X) + 1), v.Y, v.Z);
            Assert.True(ReplayRecorder.PoseHash(bodies) != h, $"car {i} ({b.SceneObject.Name}) a hair faster left the hash as it was");
            // Each car is put back before the next is tried, so every comparison differs from the
            // first hash by one car only.
            b.velocity = v;
            Assert.Equal(h, ReplayRecorder.PoseHash(bodies));
        }
    }

    [Fact]
    public void A_seek_anywhere_shows_exactly_the_poses_a_straight_run_has_after_that_many_steps()
    {
        var replay = _f.Replay;
        // Covers the grid before any step, the first steps, the moment after the reset asked for
        // on step 1200, and both ends of the last step.
        int[] at = { 0, 1, 2, 333, 1201, 1500, ShortRace.Steps - 1, ShortRace.Steps };

        // The straight run: the replay played one step a frame, the cars noted after each wanted step.
        var straight = SelfDrivenRace.Start(TrackDriving.Content, "Desert", 1);
        var player = straight.Engine.FindFirst<ReplayRecorder>()!;
        player.Play(replay);
        // A frame of no time runs no physics step, so the poses noted for 0 are those of the grid.
        straight.Step(0);
        var cars = straight.Engine.FindFirst<GameManager>()!.Cars;
        var expected = new Dictionary<int, (Vector3, Quaternion)[]>();
        for (int s = 0; s <= ShortRace.Steps; s++)
        {
            // Noted before the step below, so entry s holds the poses after s steps. ToArray takes
            // the values now, as the cars move on.
            if (at.Contains(s)) expected[s] = cars.Select(c => (c.Transform.Position, c.Transform.Rotation)).ToArray();
            if (s < ShortRace.Steps) straight.Step(0.02f);
            // After the pass for 0 one step has run; the pass for 2000 runs none, so the count
            // stays at 2000.
            Assert.Equal(s + 1 <= ShortRace.Steps ? s + 1 : s, player.StepsRun);
        }

        // The viewer, in a race scene of its own.
        var game = SelfDrivenRace.Start(TrackDriving.Content, "Desert", 1);
        game.Step(0);
        var viewer = game.Engine.FindFirst<ReplayViewer>()!;
        viewer.Open(replay);
        // The viewer re-simulates the replay before it shows it, and seeking has to wait for that.
        Assert.True(game.RunUntil(() => !viewer.Checking, 600f), "the check never ended");
        Assert.True(viewer.Watching, viewer.Problem);
        var shown = game.Engine.FindFirst<GameManager>()!.Cars;
        // Going from the end to the start makes each seek a jump back, which playing on from the
        // current step could not satisfy.
        foreach (int s in at.Reverse())
        {
            // No frame is run after the seek, so the poses and wheel contacts must be in place
            // when it returns.
            viewer.Seek(s);
            for (int c = 0; c < shown.Count; c++)
            {
                Assert.True(expected[s][c].Item1 == shown[c].Transform.Position, $"after a seek to {s} car {c} stands at {shown[c].Transform.Position}, a straight run at {expected[s][c].Item1}");
                Assert.True(expected[s][c].Item2 == shown[c].Transform.Rotation, $"after a seek to {s} car {c} is turned otherwise");
                // The shadow is laid on the wheels' contacts: they must be under the car as drawn, not where the race left it.
                int grounded = 0;
                var wheels = new List<WheelCollider>();
                shown[c].GetComponentsInChildren(wheels);
                foreach (var wheel in wheels)
                {
                    if (!wheel.GetGroundHit(out var hit)) continue;
                    grounded++;
                    Assert.True(Vector3.Distance(hit.point, shown[c].Transform.Position) < 3f, $"after a seek to {s} car {c}'s wheel touches the ground at {hit.point}, {Vector3.Distance(hit.point, shown[c].Transform.Position):0} m from it");
                }
                // On the grid the cars are still dropping onto their wheels.
                if (s > 100) Assert.True(grounded > 0, $"after a seek to {s} car {c} has no wheel on the ground");
            }
        }
    }
}

public sealed class ShortRaceFixture
{
    public Replay Replay { get; } = ShortRace.Record();
}

public class ReplayFileTests
{
    /// <summary>
    /// Encoded once and shared, so a test that changes bytes must copy them first. The field's name
    /// hides System.IO.File, which is therefore written in full below.
    /// </summary>
    private static readonly Lazy<byte[]> File = new(() =>
    {
        var r = new Replay(3000) { Track = "Desert", Mode = 2, Car = "BOLT", Steps = 3000, CarNames = new[] { "AI 1", "BOLT" }, FinishSteps = new[] { 2900, -1 }, PoseHash = 0x1234_5678_9abc_def0 };
        // Mixes long runs with constant change: throttle 1 for 500 steps then -1 for 200, steering
        // that follows a sine, and nitrous on the first 30 of every 900 steps.
        for (int i = 0; i < r.Steps; i++) { r.Vertical[i] = i % 700 < 500 ? 1f : -1f; r.Horizontal[i] = MathF.Sin(i * 0.01f); r.Flags[i] = (byte)(i % 900 < 30 ? Replay.Boosting : 0); }
        return ReplayFile.Encode(r);
    });

    [Theory]
    [InlineData("truncated", "cut short")]
    [InlineData("one byte short", "cut short")]
    [InlineData("damaged", "damaged")]
    [InlineData("format version", "format version 9")]
    [InlineData("game version", "game version 0.0-other")]
    [InlineData("not a replay", "not a replay")]
    public void A_file_that_cannot_be_used_is_refused_with_one_line(string kind, string says)
    {
        byte[] b = File.Value.ToArray();
        switch (kind)
        {
            case "truncated": b = b[..(b.Length / 2)]; break;
            case "one byte short": b = b[..^1]; break;
            // Flips a single bit in the middle and leaves the length alone, so only a check of the
            // contents can notice.
            case "damaged": b[b.Length / 2] ^= 0x10; break;
            // The format version must be reported ahead of damage, although this too is one
            // changed byte.
            case "format version": b[4] = 9; break;
            case "game version":
                // Encoding again after the change gives a file that is sound in itself, so the
                // game version is the only ground for refusal.
                var r = ReplayFile.Decode(b, out _)!;
                r.GameVersion = "0.0-other";
                b = ReplayFile.Encode(r);
                break;
            default: b = "RLGH not a replay at all"u8.ToArray(); break;
        }
        var dir = Directory.CreateTempSubdirectory("replay");
        var path = Path.Combine(dir.FullName, "Desert-timetrial-20260101-000000.replay");
        System.IO.File.WriteAllBytes(path, b);
        Assert.Null(ReplayFile.Read(path, out var problem));
        Assert.DoesNotContain('\n', problem);
        Assert.Contains(says, problem);
        Assert.StartsWith("Replay Desert-timetrial-20260101-000000.replay ", problem);
        dir.Delete(true);
    }

    [Fact]
    public void A_file_reads_back_to_the_same_commands_and_outcome()
    {
        var r = ReplayFile.Decode(File.Value, out var why);
        Assert.True(r != null, why);
        Assert.Equal(3000, r!.Steps);
        Assert.Equal(new[] { 2900, -1 }, r.FinishSteps);
        Assert.Equal(0x1234_5678_9abc_def0UL, r.PoseHash);
        // Never set when the replay was built, so this is the default coming back through the
        // file.
        Assert.Equal(Replay.Normal, r.Difficulty);
        for (int i = 0; i < r.Steps; i++)
        {
            Assert.Equal(i % 700 < 500 ? 1f : -1f, r.Vertical[i]);
            // Compared without a tolerance: rounding the steering to save space would fail here.
            Assert.Equal(MathF.Sin(i * 0.01f), r.Horizontal[i]);
        }
    }
}
