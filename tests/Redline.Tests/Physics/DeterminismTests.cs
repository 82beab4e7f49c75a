using System.Diagnostics;

namespace Redline.Tests.Physics;

/// <summary>
/// A race replayed with the same inputs and frame lengths ends bit for bit the same, in this process
/// (alongside whatever else runs) and in a fresh one.
/// </summary>
public class DeterminismTests
{
    [Fact]
    public void A_replayed_race_ends_with_bit_identical_poses_velocities_and_wheel_revs_in_a_fresh_process()
    {
        var child = RunChild("30");
        var here = Redline.Replay.Program.Run(30f);

        Assert.Equal(here.Count, child.Count);
        Assert.True(here.Count > 3, "the replay has too few cars: " + string.Join("\n", here));
        for (int i = 0; i < here.Count; i++)
        {
            var a = here[i].Split(" | ");
            var b = child[i].Split(" | ");
            Assert.Equal(a.Length, b.Length);
            for (int k = 0; k < a.Length; k++)
                Assert.True(a[k] == b[k], $"{a[0]}: '{a[k]}' here, '{b[k]}' in the fresh process");
        }
    }

    [Fact]
    public void A_replay_asked_for_longer_than_the_race_stops_at_the_result()
    {
        // Ten minutes is far past the race's end, where the result stops the clock.
        var lines = RunChild("600", hangCap: TimeSpan.FromMinutes(3));
        long steps = long.Parse(lines[0].Split(' ')[1]);
        Assert.InRange(steps, 34 / 0.02, 599 / 0.02);
        Assert.True(lines.Count > 3, string.Join("\n", lines));
    }

    private static List<string> RunChild(string seconds, TimeSpan? hangCap = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Redline.Replay.dll"));
        psi.ArgumentList.Add(seconds);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the replay");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Only a child that stopped making progress reaches the cap.
        if (!p.WaitForExit(hangCap ?? Timeout.InfiniteTimeSpan))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the replay of {seconds} s did not return");
        }
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(p.ExitCode == 0, $"the replay exited with {p.ExitCode}: {err.Result}");
        return lines;
    }
}
