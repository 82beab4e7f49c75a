using System.Diagnostics;
using Redline.Content;
using Redline.Content.Data;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Probe;

/// <summary>
/// A child process for the crash-safety tests: it runs the game's real store, or the whole game headless
/// under the monkey, and ends itself with SIGKILL at a chosen moment inside a chosen save, so the tests
/// can check what survives a kill exactly there.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Redline.Probe saves|play|second DATA_DIR [...]"); return 2; }
        var dir = args[1];
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;
        string? Word(int i) => args.Length > i ? args[i] : null;
        switch (args[0])
        {
            case "saves": return Saves(dir, Arg(2, 1), Word(3) ?? "Rename");
            case "play": return Play(dir, Arg(2, 1), Arg(3, 1), Word(4) ?? "Rename");
            case "second": return Second(dir);
            default: Console.Error.WriteLine($"unknown mode '{args[0]}'"); return 2;
        }
    }

    /// <summary>Ends this process with SIGKILL at <paramref name="phase"/> of save number <paramref name="save"/> (counted from 1).</summary>
    private static void KillAt(int save, string phase)
    {
        var at = Enum.Parse<DurableFile.Phase>(phase);
        int saves = 0;
        DurableFile.Hook = (_, p) =>
        {
            if (p == DurableFile.Phase.Open) saves++;
            if (saves == save && p == at) Process.GetCurrentProcess().Kill();
        };
    }

    /// <summary>
    /// Each save writes two keys with the same number and a padding text in one commit, like a purchase
    /// writes its keys together. Exits 3 if the data folder's lock was not free (a killed copy must never block).
    /// </summary>
    private static int Saves(string dir, int save, string phase)
    {
        var store = PreferencesStore.OpenForGame(dir, line => Console.Error.WriteLine(line));
        if (!store.Saves) return 3;
        KillAt(save, phase);
        int n = store.GetInt("a");
        var pad = new string('x', 4000);
        for (int i = 0; i < save; i++)
        {
            n++;
            store.SetInt("a", n);
            store.SetString("b", "v" + n);
            store.SetString("pad", pad + n);
            store.CommitIfChanged();
        }
        return 4; // the kill never came
    }

    // The whole game under the monkey. Every state about to be committed is printed first, so the
    // test can tell that whatever the file holds after a kill is a state the game really reached.
    private static int Play(string dir, int seed, int save, string phase)
    {
        var store = PreferencesStore.OpenForGame(dir, line => Console.Error.WriteLine(line), SavedKeys.ForRosterFile(ContentFiles.CarsFile));
        if (!store.Saves) return 3;
        KillAt(save, phase);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store, new MemoryLog(), seed);
        host.Engine.PrepareOnMainThread = true;
        Console.Out.WriteLine("STATE " + store.ToCompactJson());
        host.Engine.BeforeCommit += prefs =>
        {
            Console.Out.WriteLine("STATE " + prefs.ToCompactJson());
            Console.Out.Flush();
        };
        host.Start(0);
        var monkey = new Monkey(host, seed, clickBias: 0.75f);
        // Bounded, so a seed whose play commits too seldom ends instead of running on.
        for (int i = 0; i < 20000; i++) monkey.Act();
        return 4;
    }

    /// <summary>
    /// A second copy on a data folder the test holds: reports what it found, then tries to overwrite the
    /// progress and to write a file of its own there, as a copy that does not know better would.
    /// </summary>
    private static int Second(string dir)
    {
        var store = PreferencesStore.OpenForGame(dir, line => Console.Out.WriteLine("REPORT " + line));
        Console.Out.WriteLine($"SAVES {store.Saves} CURRENCY {store.GetInt("currency")}");
        store.SetInt("currency", 100000);
        store.CommitIfChanged();
        Console.Out.WriteLine($"QUIT {store.CommitBeforeQuit(attempts: 1, pauseMs: 0)}");
        try
        {
            DurableFile.Write(Path.Combine(dir, "records.json"), "{}"u8);
            Console.Out.WriteLine("OTHER written");
        }
        catch (IOException e) { Console.Out.WriteLine("OTHER refused: " + e.Message); }
        return 0;
    }
}
