using System.Text;
using System.Text.Json;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Replays;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Storage;

namespace Redline.Content.Records;

public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3, Author = 4 }

/// <summary>The four medal times of one track and mode, in physics steps from the release (lower is better).</summary>
public sealed record MedalTimes(int Author, int Gold, int Silver, int Bronze)
{
    public int TimeOf(Medal m) => m switch
    {
        Medal.Author => Author,
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => int.MaxValue,
    };

    /// <summary>The best medal a race of <paramref name="steps"/> earns: a time equal to a medal's earns it.</summary>
    public Medal Earned(int steps) =>
        steps <= Author ? Medal.Author : steps <= Gold ? Medal.Gold : steps <= Silver ? Medal.Silver : steps <= Bronze ? Medal.Bronze : Medal.None;

    /// <summary>The medal above <paramref name="m"/>, or None above Author.</summary>
    public static Medal Next(Medal m) => m == Medal.Author ? Medal.None : m + 1;
}

/// <summary>
/// Medal times per track and mode, kept in content/medals.json. The author time is the game's own run:
/// the roster's fastest car drives itself round the track (<see cref="AuthorDrive"/>) with the mode's rules (Drag and Duo against the
/// computer cars as on NORMAL, Time Trial alone); gold, silver and bronze are set margins above it.
/// A medal is won against the best of the chosen difficulty's record book, so in Drag and Duo each
/// difficulty has medals of its own, and Time Trial one set, as with the best times.
/// </summary>
public static class Medals
{
    public const string FileName = "medals.json";
    /// <summary>Percent above the author time: gold, silver, bronze.</summary>
    public const int GoldPercent = 5, SilverPercent = 12, BronzePercent = 25;
    public static readonly int[] Modes = { 1, 2, 3 };
    private const float Step = 0.02f;
    // A self-drive that takes longer than this has gone wrong; the tool says so rather than ship it.
    private const int MaxSteps = 600 * 50;

    public static string Label(Medal m) => m switch
    {
        Medal.Author => "AUTHOR",
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };

    public static string ModeWord(int mode) => mode switch { 2 => "timeTrial", 3 => "duo", _ => "drag" };

    /// <summary>The margins over an author time, each rounded up to a whole step.</summary>
    public static MedalTimes FromAuthor(int author) =>
        new(author, Above(author, GoldPercent), Above(author, SilverPercent), Above(author, BronzePercent));

    private static int Above(int steps, int percent) => (int)(((long)steps * (100 + percent) + 99) / 100);

    /// <summary>
    /// The car the author runs use: every track takes every roster car, so the fastest of the roster,
    /// the stock car with the quickest 0-100 km/h on the runway (the first of equals).
    /// </summary>
    public static int BestCar(ContentSource content)
    {
        int best = 0;
        float bestTime = float.MaxValue;
        for (int c = 0; c < content.Roster.Cars.Length; c++)
        {
            float t = UpgradeFigures.Measure(content, c, Keys.engineUpgrade, 0);
            if (t < bestTime) { bestTime = t; best = c; }
        }
        return best;
    }

    /// <summary>Steps from the release to the finish of roster car <paramref name="car"/> driving itself round <paramref name="track"/> in <paramref name="mode"/>.</summary>
    public static int AuthorRun(ContentSource content, string track, int mode, int car)
    {
        var host = StartAuthorRun(content, track, mode, car);
        var e = host.Engine;
        var timer = e.Find(RaceRecordsContent.ObjectName)!.GetComponent<RaceRecords>()!.Timer;
        for (int s = 0; !timer.Finished; s++)
        {
            if (s > MaxSteps || e.Clock.TimeScale == 0)
                throw new InvalidOperationException($"{track} {ModeWord(mode)}: the author run did not finish ({timer.Steps} steps raced, {e.FindWithTag(Tags.Player)!.Transform.Position})");
            host.Step(Step);
        }
        return timer.Steps;
    }

    /// <summary>The author's race loaded as from the garage, the car in the author's hands, before its first step.</summary>
    public static HeadlessHost StartAuthorRun(ContentSource content, string track, int mode, int car)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.pointer, car);
        var host = SelfDrivenRace.Start(content, track, mode, prefs);
        var e = host.Engine;
        // The computer cars' hold on the road: they keep within the track's lanes, not the path's metres.
        float keepWithin = e.FindWithTag(Tags.AI)?.GetComponent<ComputerDriver>()?.keepWithin ?? 0;
        if (mode == 2)
        {
            // Time Trial has the road to itself, and the author's time is the car's own even on a track
            // whose clock would be too short for it: the clock is stopped.
            foreach (var ai in e.FindAllWithTag(Tags.AI)) e.Destroy(ai);
            foreach (var root in e.ActiveScene.Roots)
                if (root.GetComponentInChildren<Timetrials>(includeInactive: true) is { } clock) clock.Enabled = false;
        }
        var player = e.FindWithTag(Tags.Player)!;
        var driver = player.GetComponent<ComputerDriver>()!;
        driver.selfDrive = true;
        driver.recover = true;
        if (keepWithin > 0) driver.keepWithin = keepWithin;
        player.AddComponent<AuthorDrive>();
        return host;
    }

    public sealed record Table(string Car, Dictionary<string, Dictionary<int, MedalTimes>> Tracks)
    {
        public MedalTimes? Of(string track, int mode) =>
            Tracks.TryGetValue(track, out var modes) && modes.TryGetValue(mode, out var t) ? t : null;
    }

    /// <summary>Every track and mode's medals, computed in parallel.</summary>
    public static Table ComputeAll(ContentSource content, Action<string>? progress = null)
    {
        int car = BestCar(content);
        progress?.Invoke("author car " + content.Roster.Cars[car].Name);
        var jobs = new List<(string Track, int Mode)>();
        foreach (var (scene, _) in GameContent.Tracks)
            foreach (var m in Modes) jobs.Add((scene, m));
        var authors = new int[jobs.Count];
        // The machine may be shared: half its cores.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        var failed = new string?[jobs.Count];
        Parallel.For(0, jobs.Count, options, i =>
        {
            try { authors[i] = AuthorRun(content, jobs[i].Track, jobs[i].Mode, car); }
            catch (InvalidOperationException e) { failed[i] = e.Message; }
        });
        if (failed.Any(f => f != null)) throw new InvalidOperationException(string.Join("\n", failed.Where(f => f != null)));
        var tracks = new Dictionary<string, Dictionary<int, MedalTimes>>();
        for (int i = 0; i < jobs.Count; i++)
        {
            var (track, mode) = jobs[i];
            if (!tracks.TryGetValue(track, out var modes)) tracks[track] = modes = new();
            modes[mode] = FromAuthor(authors[i]);
        }
        return new Table(content.Roster.Cars[car].Name, tracks);
    }

    public static byte[] Serialize(Table table)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("car", table.Car);
            w.WriteString("unit", "steps of 0.02 s from the release");
            w.WriteStartObject("tracks");
            foreach (var (track, modes) in table.Tracks)
            {
                w.WriteStartObject(track);
                foreach (var m in Modes)
                {
                    if (!modes.TryGetValue(m, out var t)) continue;
                    w.WriteStartObject(ModeWord(m));
                    w.WriteNumber("author", t.Author);
                    w.WriteNumber("gold", t.Gold);
                    w.WriteNumber("silver", t.Silver);
                    w.WriteNumber("bronze", t.Bronze);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The medals in <paramref name="path"/>; an empty table when the file is missing or unreadable (no medals are shown).</summary>
    public static Table Load(string path)
    {
        var tracks = new Dictionary<string, Dictionary<int, MedalTimes>>();
        string car = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("car", out var c) && c.ValueKind == JsonValueKind.String) car = c.GetString() ?? "";
            foreach (var track in root.GetProperty("tracks").EnumerateObject())
            {
                var modes = new Dictionary<int, MedalTimes>();
                foreach (var m in Modes)
                {
                    if (!track.Value.TryGetProperty(ModeWord(m), out var t)) continue;
                    var times = new MedalTimes(t.GetProperty("author").GetInt32(), t.GetProperty("gold").GetInt32(), t.GetProperty("silver").GetInt32(), t.GetProperty("bronze").GetInt32());
                    // A table out of order would award a lower medal for a faster time.
                    if (times.Author > 0 && times.Author <= times.Gold && times.Gold <= times.Silver && times.Silver <= times.Bronze) modes[m] = times;
                }
                tracks[track.Name] = modes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException) { tracks.Clear(); }
        return new Table(car, tracks);
    }

    public static string ShippedPath => Path.Combine(ContentFiles.Root, FileName);

    private static Table? _shipped;
    /// <summary>The shipped table, read once.</summary>
    public static Table Shipped => _shipped ??= Load(ShippedPath);

    /// <summary>The table as plain lines, for the tool to print.</summary>
    public static string Report(Table table)
    {
        var sb = new StringBuilder();
        sb.Append("car ").Append(table.Car).AppendLine();
        foreach (var (track, modes) in table.Tracks)
            foreach (var m in Modes)
                if (modes.TryGetValue(m, out var t))
                    sb.Append(track).Append(' ').Append(ModeWord(m)).Append(": author ").Append(RaceTime.Format(t.Author))
                      .Append(", gold ").Append(RaceTime.Format(t.Gold)).Append(", silver ").Append(RaceTime.Format(t.Silver))
                      .Append(", bronze ").Append(RaceTime.Format(t.Bronze)).AppendLine();
        return sb.ToString();
    }
}
