using System.Text.Json;
using Redline.Platform.Storage;
using Redline.Tests.Core;
using Xunit.Abstractions;

namespace Redline.Tests.Reliability;

/// <summary>
/// Kills the game (headless, played by the monkey) with SIGKILL at random moments while it buys and
/// races, and checks that the saved progress is always readable and that every purchase in it is whole.
/// </summary>
public class CrashSafetyTests
{
    private readonly ITestOutputHelper _out;
    public CrashSafetyTests(ITestOutputHelper output) { _out = output; }

    private static Dictionary<string, JsonElement> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static int Currency(Dictionary<string, JsonElement> s) =>
        s.TryGetValue("currency", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    // Ownership keys hold the car's own name; level keys are a car name followed by a kind word.
    private static bool IsPurchaseKey(string key, Dictionary<string, JsonElement> s) =>
        key is not ("currency" or "pointer" or "levelIsUnlocked");

    /// <summary>Every step between two committed states is a whole purchase, a prize, or a free change.</summary>
    private static void AssertWholeTransition(string before, string after)
    {
        var a = Parse(before); var b = Parse(after);
        var changed = b.Keys.Union(a.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x.ToString() != y.ToString()).ToList();
        int spent = Currency(a) - Currency(b);
        var purchases = changed.Where(k => IsPurchaseKey(k, b)).ToList();
        Assert.True(Currency(b) >= 0, $"currency went negative: {after}");
        if (spent > 0) Assert.True(purchases.Count == 1, $"money left without exactly one purchase: {before} -> {after}");
        if (spent < 0) Assert.True(purchases.Count == 0, $"a prize came with a purchase: {before} -> {after}");
        Assert.True(purchases.Count <= 1, $"two purchases in one commit: {before} -> {after}");
        foreach (var k in purchases) Assert.False(a.ContainsKey(k) && !b.ContainsKey(k), $"a purchase key vanished: {k}");
    }

    [Fact]
    public async Task Saved_progress_survives_kills_while_buying_and_racing()
    {
        var dir = ProbeProcess.TempDir();
        // Start with money so purchases happen; the rest comes from the game's own writes.
        var seedStore = PreferencesStore.Open(dir);
        seedStore.SetInt("currency", 400000);
        seedStore.Commit();

        var rng = new Random(2026);
        int kills = 0, transitions = 0;
        for (int round = 0; round < 20; round++)
        {
            using var p = ProbeProcess.Start("play", dir, (round + 1).ToString());
            var states = new List<string>();
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    // A line cut off by the kill was printed before its commit, which never happened.
                    if (line.StartsWith("STATE ") && line.EndsWith('}')) lock (states) states.Add(line[6..]);
            });
            await Task.Delay(rng.Next(1500, 6000));
            p.Kill();
            p.WaitForExit();
            await reader.WaitAsync(TimeSpan.FromSeconds(10));
            kills++;

            var store = PreferencesStore.Open(dir);
            Assert.Null(store.LoadProblem);
            Assert.NotEmpty(states);
            var onDisk = store.ToCompactJson();
            Assert.Contains(onDisk, states);
            for (int i = 1; i < states.Count; i++) { AssertWholeTransition(states[i - 1], states[i]); transitions++; }
        }
        _out.WriteLine($"{kills} kills survived; {transitions} committed changes checked");
        Assert.Equal(20, kills);
    }
}
