using Redline.Platform.Storage;

namespace Redline.Probe;

/// <summary>
/// A child process for the crash-safety tests: it runs the game's storage (and, in later modes, the
/// game headless) in a loop until it is killed, so the tests can check what survives a SIGKILL.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Redline.Probe MODE DATA_DIR [seed]"); return 2; }
        var mode = args[0];
        var dir = args[1];
        switch (mode)
        {
            case "pairs": return Pairs(dir);
            default: Console.Error.WriteLine($"unknown mode '{mode}'"); return 2;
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
}
