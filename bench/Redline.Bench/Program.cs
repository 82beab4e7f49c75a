namespace Redline.Bench;

/// <summary>
/// Prints one line per figure, `metric NAME VALUE UNIT`, so runs can be compared by a script.
/// Run with `dotnet run -c Release --project bench/Redline.Bench [-- NAME...]` to pick groups.
/// </summary>
public static class Program
{
    private static readonly (string Name, Action<TextWriter> Run)[] Groups =
    {
        ("physics", o => PhysicsBench.Run(o)),
        ("race", o => { RaceBench.Run(o); RecordsBench.Run(o); }),
        ("load", o => LoadBench.Run(o)),
        ("maps", o => MapBench.Run(o)),
        ("motion", o => MotionBench.Run(o)),
        ("render", o => RenderBench.Run(o)),
        ("startup", o => RenderBench.RunStartup(o)),
        ("swap", o => RenderBench.RunSwap(o)),
        ("first", o => RenderBench.RunFirstSeconds(o)),
        ("audio", o => AudioBench.Run(o)),
        ("replay", o => ReplayBench.Run(o)),
        ("shipped", o => ShippedBench.Run(o)),
    };

    public static int Main(string[] args)
    {
        var wanted = args.Length == 0 ? null : new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
        int failures = 0;
        foreach (var (name, run) in Groups)
        {
            if (wanted != null && !wanted.Contains(name)) continue;
            try { run(Console.Out); }
            catch (Exception e)
            {
                failures++;
                Console.Error.WriteLine($"bench {name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        return failures == 0 ? 0 : 1;
    }
}
