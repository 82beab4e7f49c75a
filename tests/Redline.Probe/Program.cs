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
            case "second": return Second(dir, Word(2) == "all");
            default: Console.Error.WriteLine($"unknown mode '{args[0]}'"); return 2;
        }
    }

    /// <summary>
    /// Ends this process with SIGKILL at <paramref name="phase"/> of save number <paramref name="save"/> of the
    /// progress (counted from 1); the game's other files (records, replays) go through the same writer
    /// and do not count.
    /// </summary>
    private static void KillAt(int save, string phase)
    {
        var at = Enum.Parse<DurableFile.Phase>(phase);
        int saves = 0;
        DurableFile.Hook = (path, p) =>
        {
            if (Path.GetFileName(path) != PreferencesStore.FileName) return;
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
        var store = PreferencesStore.OpenForGame(dir, Redline.Content.GameContent.Title, line => Console.Error.WriteLine(line));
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
        var store = PreferencesStore.OpenForGame(dir, Redline.Content.GameContent.Title, line => Console.Error.WriteLine(line), SavedKeys.ForRosterFile(ContentFiles.CarsFile));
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
    private static int Second(string dir, bool everything)
    {
        var store = PreferencesStore.OpenForGame(dir, Redline.Content.GameContent.Title, line => Console.Out.WriteLine("REPORT " + line));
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
        if (everything) Everything(dir);
        return 0;
    }

    /// <summary>Every other way the game writes or deletes in its data folder, each as the game does it.</summary>
    private static void Everything(string dir)
    {
        void Try(string what, Action act)
        {
            try { act(); Console.Out.WriteLine($"{what} done"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Out.WriteLine($"{what} refused: {e.Message}"); }
        }
        var book = Redline.Content.Records.RecordBook.Open(dir, line => Console.Out.WriteLine("REPORT " + line));
        Try("SETTINGS", () => DurableFile.Write(Path.Combine(dir, "settings.json"), "{\"width\": 640}"u8));
        book.Offer("LakeSide", 2, new Redline.Content.Records.BestRun(1, "BOLT", Array.Empty<int>()));
        Console.Out.WriteLine($"RECORDS {(book.Save() ? "done" : "refused")}");
        var trace = new Redline.Content.Records.GhostTrace(2) { Car = "BOLT" };
        trace.Add(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        trace.Add(System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
        Try("GHOST", () => Redline.Content.Records.GhostFile.Write(book.GhostPath("LakeSide", 2)!, trace, "LakeSide", 2));
        // Reading a ghost drops a temp file a cut-off write left; here it is the other copy's, mid-write.
        Redline.Content.Records.GhostFile.Read(book.GhostPath("LakeSide", 2)!, "LakeSide", 2, out _);
        Console.Out.WriteLine($"CLEAR {book.ClearTrack("LakeSide")}");
        Try("SCREENSHOT", () => DurableFile.Write(Path.Combine(dir, "screenshot-1.png"), "PNG"u8));
        Try("REPLAY", () =>
        {
            DurableFile.CreateFolder(Path.Combine(dir, "replays"));
            DurableFile.Write(Path.Combine(dir, "replays", "LakeSide.replay"), "R"u8);
        });
        Try("DELETE", () => DurableFile.Delete(Path.Combine(dir, "ghosts", "LakeSide-timetrial.ghost")));
        Console.Out.WriteLine($"ASIDE {DurableFile.SetAside(Path.Combine(dir, "records.json"))}");
    }
}
