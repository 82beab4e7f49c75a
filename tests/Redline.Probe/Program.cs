using Redline.Content;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Probe;

/// <summary>
/// A child process for the crash-safety tests: it runs the game's storage, or the whole game headless
/// under the monkey, in a loop until it is killed, so the tests can check what survives a SIGKILL.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Redline.Probe pairs|play DATA_DIR [seed]"); return 2; }
        var dir = args[1];
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 1;
        switch (args[0])
        {
            case "pairs": return Pairs(dir);
            case "play": return Play(dir, seed);
            default: Console.Error.WriteLine($"unknown mode '{args[0]}'"); return 2;
        }
    }

    // Each round writes two keys with the same value in one frame and commits, like a purchase does.
    private static int Pairs(string dir)
    {
        var store = PreferencesStore.Open(dir, line => Console.Error.WriteLine(line));
        int n = store.GetInt("a");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            n++;
            store.SetInt("a", n);
            store.SetString("b", "v" + n);
            store.CommitIfChanged();
        }
    }

    // The whole game under the monkey. Every state about to be committed is printed first, so the
    // test can tell that whatever the file holds after a kill is a state the game really reached.
    private static int Play(string dir, int seed)
    {
        var store = PreferencesStore.Open(dir, line => Console.Error.WriteLine(line));
        var host = new HeadlessHost(GameContent.CreateBuildList(), store, new MemoryLog(), seed);
        host.Engine.PrepareOnMainThread = true;
        Console.Out.WriteLine("STATE " + store.ToCompactJson());
        host.Engine.BeforeCommit += prefs =>
        {
            Console.Out.WriteLine("STATE " + prefs.ToCompactJson());
            Console.Out.Flush();
        };
        host.Start(0);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var monkey = new Monkey(host, seed, clickBias: 0.75f);
        while (true) monkey.Act();
    }
}
