using System.Diagnostics;
using Redline.Content.Records;
using Redline.Tests.Core;
using Xunit.Abstractions;

namespace Redline.Tests.Records;

/// <summary>Kills a process that keeps setting records (SIGKILL at random moments) and reads what it left.</summary>
public class RecordsCrashTests
{
    private readonly ITestOutputHelper _out;
    public RecordsCrashTests(ITestOutputHelper output) { _out = output; }

    private static Process StartProbe(string dir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Redline.RecordsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dir);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the records probe");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_killed_write_leaves_the_old_or_the_new_record_never_a_broken_one()
    {
        var dir = ProbeProcess.TempDir();
        var rng = new Random(16);
        int kills = 0, insideWrite = 0;
        int kept = int.MaxValue; // the record the last round left
        for (int round = 0; round < 15; round++)
        {
            using var p = StartProbe(dir);
            var lines = new List<string>();
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            });
            await Task.Delay(rng.Next(700, 2500));
            p.Kill();
            p.WaitForExit();
            await reader.WaitAsync(TimeSpan.FromSeconds(10));
            kills++;

            var log = new List<string>();
            var book = RecordBook.Open(dir, log.Add);
            Assert.Empty(log);
            // A probe killed before its first DONE (slow to start on a busy machine) leaves the last round's record.
            int lastDone = lines.Where(l => l.StartsWith("DONE ")).Select(l => int.Parse(l[5..])).DefaultIfEmpty(kept).Min();
            int lastBegun = lines.Where(l => l.StartsWith("BEGIN ")).Select(l => int.Parse(l[6..])).DefaultIfEmpty(int.MaxValue).Min();
            var best = book.Best(RecordsProbe.Program.Track, RecordsProbe.Program.Mode);
            if (best == null) { Assert.Equal(int.MaxValue, lastDone); continue; }
            // The last record written in full, or the one being written when the kill came: nothing between.
            Assert.True(best.Steps == lastDone || best.Steps == lastBegun, $"record {best.Steps}, last done {lastDone}, last begun {lastBegun}");
            if (best.Steps != lastDone) insideWrite++;
            kept = best.Steps;
            Assert.Equal("car" + best.Steps, best.Car);
            Assert.Equal(new[] { best.Steps / 4, best.Steps / 2 }, best.Splits);

            // The ghost is written first: it belongs to the record or to the one after it, and is whole.
            var ghost = GhostFile.Read(book.GhostPath(RecordsProbe.Program.Track, RecordsProbe.Program.Mode)!, RecordsProbe.Program.Track, RecordsProbe.Program.Mode, out var problem);
            Assert.True(problem == null, problem);
            Assert.NotNull(ghost);
            int ghostSteps = int.Parse(ghost!.Car[3..]);
            Assert.True(ghostSteps == best.Steps || ghostSteps == best.Steps - 1, $"ghost of {ghostSteps}, record {best.Steps}");
            Assert.Equal(3000, ghost.Count);
        }
        _out.WriteLine($"{kills} kills; {insideWrite} landed after a BEGIN whose record made it to disk");
        Assert.Equal(15, kills);
    }
}
