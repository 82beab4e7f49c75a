using System.Diagnostics;
using System.Text.Json;
using Redline.Platform.Storage;
using Redline.Tests.Core;
using Xunit.Abstractions;

namespace Redline.Tests.Reliability;

/// <summary>
/// Kills the real store (in the probe process) exactly inside a save — after the temp file is opened,
/// halfway through writing it, before its flush, before the rename and after it — and checks that the
/// saved progress afterwards is always the last whole save. The probe kills itself at the chosen phase
/// of the chosen save, so no kill depends on timing.
/// </summary>
public class CrashSafetyTests
{
    private static readonly string[] Phases = { "Open", "Write", "Flush", "Rename", "Done" };
    private const int Lanes = 4, KillsPerLane = 55;

    private readonly ITestOutputHelper _out;
    public CrashSafetyTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Runs the probe to its end; its exit code (137 when it killed itself) and what it printed.</summary>
    private static (int Code, List<string> Lines) RunProbe(params string[] args)
    {
        using var p = ProbeProcess.Start(args);
        var lines = new List<string>();
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        p.WaitForExit();
        err.Wait();
        if (err.Result.Length > 0) lines.Add("STDERR " + err.Result.Trim());
        return (p.ExitCode, lines);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_kill_at_any_moment_of_a_save_leaves_the_last_whole_save()
    {
        var broken = new List<string>();
        int kills = 0;
        var sw = Stopwatch.StartNew();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = ProbeProcess.TempDir();
            var rng = new Random(2026 + lane);
            for (int k = 0; k < KillsPerLane; k++)
            {
                int before = PreferencesStore.Open(dir).GetInt("a");
                string phase = Phases[(k + lane) % Phases.Length];
                int save = rng.Next(1, 5);
                var (code, lines) = RunProbe("saves", dir, save.ToString(), phase);
                string where = $"lane {lane}, kill {k}: save {save} at {phase}";
                // 3: the lock of the killed copy before it blocked this one; 4: the kill never came.
                if (code != 137) { lock (broken) broken.Add($"{where}: the probe ended with {code} {string.Join(" | ", lines)}"); continue; }
                Interlocked.Increment(ref kills);

                var store = PreferencesStore.Open(dir);
                int a = store.GetInt("a");
                // Up to the rename the file holds the save before; from the rename on, this one.
                int expected = before + save - (phase == "Done" ? 0 : 1);
                bool whole = store.LoadProblem == null && a == expected &&
                    store.GetString("b") == (a == 0 ? "" : "v" + a) &&
                    store.GetString("pad") == (a == 0 ? "" : new string('x', 4000) + a);
                if (!whole) lock (broken) broken.Add($"{where}: a = {a} (wanted {expected}), b = {store.GetString("b")}, problem: {store.LoadProblem}");
                Assert.False(File.Exists(DurableFile.TempPathFor(Path.Combine(dir, PreferencesStore.FileName))), "the temp file of the killed save was left behind");
            }
        });
        _out.WriteLine($"{kills} kills in {sw.Elapsed.TotalSeconds:0.0} s, {broken.Count} broken");
        foreach (var b in broken.Take(10)) _out.WriteLine(b);
        Assert.True(broken.Count == 0, $"{broken.Count} of {Lanes * KillsPerLane} kills left a broken save: {string.Join("; ", broken.Take(3))}");
        Assert.Equal(Lanes * KillsPerLane, kills);
    }

    private static Dictionary<string, JsonElement> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static int Currency(Dictionary<string, JsonElement> s) =>
        s.TryGetValue("currency", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    // Ownership keys hold the car's own name; level keys are a car name followed by a kind word.
    private static bool IsPurchaseKey(string key) => key is not ("currency" or "pointer" or "levelIsUnlocked");

    /// <summary>Every step between two committed states is a whole purchase, a prize, or a free change.</summary>
    private static void AssertWholeTransition(string before, string after)
    {
        var a = Parse(before); var b = Parse(after);
        var changed = b.Keys.Union(a.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x.ToString() != y.ToString()).ToList();
        int spent = Currency(a) - Currency(b);
        var purchases = changed.Where(IsPurchaseKey).ToList();
        Assert.True(Currency(b) >= 0, $"currency went negative: {after}");
        if (spent > 0) Assert.True(purchases.Count == 1, $"money left without exactly one purchase: {before} -> {after}");
        if (spent < 0) Assert.True(purchases.Count == 0, $"a prize came with a purchase: {before} -> {after}");
        Assert.True(purchases.Count <= 1, $"two purchases in one commit: {before} -> {after}");
        foreach (var k in purchases) Assert.False(a.ContainsKey(k) && !b.ContainsKey(k), $"a purchase key vanished: {k}");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Saved_progress_survives_kills_inside_the_saves_of_a_played_game()
    {
        const int rounds = 5;
        int kills = 0, transitions = 0;
        // Lanes in parallel, each on a folder of its own, each round going on from what the last one left.
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = ProbeProcess.TempDir();
            // Start with money so purchases happen; the rest comes from the game's own writes.
            var seedStore = PreferencesStore.Open(dir);
            seedStore.SetInt("currency", 400000);
            seedStore.Commit();
            var rng = new Random(2026 + lane);
            for (int round = 0; round < rounds; round++)
            {
                string phase = Phases[(round + lane) % Phases.Length];
                int save = rng.Next(1, 7);
                int seed = lane * rounds + round + 1;
                var (code, lines) = RunProbe("play", dir, seed.ToString(), save.ToString(), phase);
                Assert.True(code == 137, $"seed {seed}: the game ended with {code} instead of being killed at save {save} ({phase}): {string.Join(" | ", lines.TakeLast(3))}");
                Interlocked.Increment(ref kills);
                // A line cut off by the kill was printed before its commit, which never happened.
                var states = lines.Where(l => l.StartsWith("STATE ") && l.EndsWith('}')).Select(l => l[6..]).ToList();

                var store = PreferencesStore.Open(dir);
                Assert.Null(store.LoadProblem);
                Assert.True(states.Count >= 2, $"seed {seed}: no save was printed before the kill");
                // The file holds the state of the killed save once it was renamed into place, else the one before.
                Assert.Equal(phase == "Done" ? states[^1] : states[^2], store.ToCompactJson());
                for (int i = 1; i < states.Count; i++) { AssertWholeTransition(states[i - 1], states[i]); Interlocked.Increment(ref transitions); }
            }
        });
        _out.WriteLine($"{kills} kills survived; {transitions} committed changes checked");
    }
}
