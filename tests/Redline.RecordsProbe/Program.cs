using System.Numerics;
using Redline.Content.Records;

namespace Redline.RecordsProbe;

/// <summary>
/// A child process for the records crash test: it sets ever better records, each with its ghost, as fast
/// as it can until it is killed. "BEGIN n" is printed before the writes of a record of n steps and
/// "DONE n" after them, so the test knows which records the files may hold.
/// </summary>
public static class Program
{
    public const string Track = "LakeSide";
    public const int Mode = 2;

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Redline.RecordsProbe DATA_DIR"); return 2; }
        var book = RecordBook.Open(args[0], line => Console.Error.WriteLine(line));
        int steps = book.Best(Track, Mode)?.Steps ?? 2_000_000;
        var ghostPath = book.GhostPath(Track, Mode)!;
        var trace = new GhostTrace(3000);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (steps > 1)
        {
            steps--;
            Console.Out.WriteLine("BEGIN " + steps);
            Console.Out.Flush();
            trace.Clear();
            trace.Car = "car" + steps;
            // A ghost of a few thousand samples, so a kill often lands inside its write.
            for (int i = 0; i < trace.Capacity; i++) trace.Add(new Vector3(steps % 10000, i * 0.1f, 0), Quaternion.Identity);
            GhostFile.Write(ghostPath, trace, Track, Mode);
            book.Offer(Track, Mode, new BestRun(steps, "car" + steps, new[] { steps / 4, steps / 2 }));
            if (!book.Save()) return 1;
            Console.Out.WriteLine("DONE " + steps);
            Console.Out.Flush();
        }
        return 0;
    }
}
