using System.Text;
using System.Text.Json;
using Redline.Game.race;
using Redline.Platform.Storage;

namespace Redline.Content.Records;

/// <summary>The best finish of one track in one mode: its time in physics steps, the car, and the split times on the way.</summary>
public sealed record BestRun(int Steps, string Car, int[] Splits);

/// <summary>
/// Personal bests per track and mode, kept in records.json in the data folder, beside the saved progress
/// and apart from it. Writes go through <see cref="DurableFile"/> (temp file, flush, rename); a file that
/// cannot be read is set aside with one line and the book starts empty. Without a folder (tests, tools)
/// the book lives in memory only.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const string GhostFolderName = "ghosts";
    public const int Version = 1;
    /// <summary>records.json stays small; anything bigger was not written by the game.</summary>
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxCarNameLength = 100;
    public const int MaxSplits = 8;

    private readonly Dictionary<(string Track, int Mode), BestRun> _runs = new();
    private readonly Action<string>? _report;
    private bool _saveFailing;
    private bool _unreadable;

    private RecordBook(string? folder, Action<string>? report, Difficulty difficulty)
    {
        Folder = folder;
        _report = report;
        Difficulty = difficulty;
    }

    /// <summary>
    /// Which difficulty's bests this book keeps. Normal's (and every Time Trial's) live in records.json as
    /// they always did; Easy and Hard each have a file of their own beside it, so an older game reading
    /// records.json sees exactly what it wrote.
    /// </summary>
    public Difficulty Difficulty { get; }

    public static string FileNameFor(Difficulty d) => d == Difficulty.Normal ? FileName : "records-" + RaceDifficulty.Word(d) + ".json";

    /// <summary>The data folder, or null for a book in memory.</summary>
    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileNameFor(Difficulty));
    /// <summary>Why the file on disk was not used, or null.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Why the latest save failed, or null.</summary>
    public string? SaveProblem { get; private set; }

    public static RecordBook InMemory() => new(null, null, Difficulty.Normal);

    /// <summary>Opens the book of <paramref name="folder"/> (null: in memory). Never throws for a bad file.</summary>
    public static RecordBook Open(string? folder, Action<string>? report = null, Difficulty difficulty = Difficulty.Normal)
    {
        var book = new RecordBook(folder, report, difficulty);
        book.Load();
        return book;
    }

    /// <summary>The book a race in <paramref name="mode"/> at <paramref name="difficulty"/> counts in: Time Trial has no computer cars, so one book serves every difficulty.</summary>
    public static RecordBook ForMode(string? folder, int mode, Difficulty difficulty, Action<string>? report = null) =>
        Open(folder, report, RaceDifficulty.Counts(mode) ? difficulty : Difficulty.Normal);

    /// <summary>The data folder of a game whose saved progress is in <paramref name="preferencesFile"/>.</summary>
    public static string? FolderOf(string? preferencesFile) =>
        preferencesFile == null ? null : Path.GetDirectoryName(Path.GetFullPath(preferencesFile));

    public static string ModeName(int mode) => mode switch { 2 => "timetrial", 3 => "duo", _ => "drag" };

    private static int ModeNumber(string name) => name switch { "drag" => 1, "timetrial" => 2, "duo" => 3, _ => 0 };

    public BestRun? Best(string track, int mode) => _runs.TryGetValue((track, Normal(mode)), out var r) ? r : null;

    public IEnumerable<(string Track, int Mode, BestRun Run)> All => _runs.Select(p => (p.Key.Track, p.Key.Mode, p.Value));

    /// <summary>Keeps <paramref name="run"/> if it is faster than the best of its track and mode (or the first); true when kept.</summary>
    public bool Offer(string track, int mode, BestRun run)
    {
        if (run.Steps <= 0) return false;
        var key = (track, Normal(mode));
        if (_runs.TryGetValue(key, out var old) && old.Steps <= run.Steps) return false;
        _runs[key] = run;
        return true;
    }

    /// <summary>
    /// Forgets every record of <paramref name="track"/> (all modes) and deletes its ghost files and the best runs' replays beside them; saves.
    /// Nothing else in the data folder is touched. Returns how many records went.
    /// </summary>
    public int ClearTrack(string track)
    {
        int n = 0;
        foreach (var key in _runs.Keys.Where(k => k.Track == track).ToList()) { _runs.Remove(key); n++; }
        for (int mode = 1; mode <= 3; mode++)
        {
            var ghost = GhostPath(track, mode);
            if (ghost == null) continue;
            // The best run's replay lives beside its ghost and goes with it.
            foreach (var file in new[] { ghost, Replays.ReplayFile.BestPathFor(ghost) })
            {
                try { DurableFile.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _report?.Invoke($"Ghost file {file} could not be removed ({e.Message})."); }
            }
        }
        Save();
        return n;
    }

    /// <summary>Where the ghost of the best run of a track and mode is kept, or null for a book in memory.</summary>
    public string? GhostPath(string track, int mode) =>
        Folder == null ? null : Path.Combine(Folder, GhostFolderName, SafeName(track) + "-" + ModeName(mode)
            + (Difficulty == Difficulty.Normal ? "" : "-" + RaceDifficulty.Word(Difficulty)) + GhostFile.Extension);

    /// <summary>Writes the book; a failure is reported once and the records stay in memory. True when written.</summary>
    public bool Save()
    {
        var path = FilePath;
        if (path == null) return true;
        // A file that could not be read is not replaced: it may hold every best time the player has.
        if (_unreadable) return false;
        try
        {
            DurableFile.CreateFolder(Folder!);
            DurableFile.Write(path, Serialize());
            SaveProblem = null;
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"Best times could not be written to {path} ({e.Message}); they are kept for this run only.";
            if (!_saveFailing) _report?.Invoke(SaveProblem);
            _saveFailing = true;
            return false;
        }
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("records");
            foreach (var (key, run) in _runs.OrderBy(p => p.Key.Track, StringComparer.Ordinal).ThenBy(p => p.Key.Mode))
            {
                w.WriteStartObject();
                w.WriteString("track", key.Track);
                w.WriteString("mode", ModeName(key.Mode));
                w.WriteNumber("steps", run.Steps);
                w.WriteString("car", run.Car);
                w.WriteStartArray("splits");
                foreach (var s in run.Splits) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null) return;
        DurableFile.DropLeftoverTemp(path);
        byte[]? data;
        try { data = DurableFile.Read(path, MaxFileBytes); }
        catch (UnusableFileException e) { SetAside($"could not be read ({e.Message})"); return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            LoadProblem = $"Best times at {path} could not be read ({e.Message}); left it in place: this run keeps no best times.";
            _report?.Invoke(LoadProblem);
            return;
        }
        if (data == null) return;
        try
        {
            var json = data.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != Version)
                throw new FormatException($"it is not version {Version}");
            if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("it has no list of records");
            foreach (var e in list.EnumerateArray())
            {
                var track = Text(e, "track");
                int mode = ModeNumber(Text(e, "mode"));
                if (track.Length == 0 || track.Length > 200 || mode == 0) throw new FormatException("a record names no track or mode");
                if (!e.TryGetProperty("steps", out var s) || !s.TryGetInt32(out var steps) || steps <= 0) throw new FormatException($"the record of {track} has no time");
                var car = Text(e, "car");
                if (car.Length > MaxCarNameLength) throw new FormatException($"the record of {track} has a car name that is too long");
                var splits = new List<int>();
                if (e.TryGetProperty("splits", out var sp))
                {
                    if (sp.ValueKind != JsonValueKind.Array || sp.GetArrayLength() > MaxSplits) throw new FormatException($"the record of {track} has bad split times");
                    foreach (var x in sp.EnumerateArray())
                    {
                        if (!x.TryGetInt32(out var split) || split < 0 || split > steps) throw new FormatException($"the record of {track} has bad split times");
                        splits.Add(split);
                    }
                }
                _runs[(track, mode)] = new BestRun(steps, car, splits.ToArray());
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            _runs.Clear();
            SetAside($"is not valid ({e.Message})");
        }
    }

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private void SetAside(string why)
    {
        var aside = DurableFile.SetAside(FilePath!);
        LoadProblem = $"Best times at {FilePath} {why}; kept it as {aside} and started without best times.";
        _report?.Invoke(LoadProblem);
    }

    private static int Normal(int mode) => mode is >= 1 and <= 3 ? mode : 1;

    /// <summary>A track name as a file name: letters, digits, '-' and '_' only.</summary>
    public static string SafeName(string track)
    {
        var sb = new StringBuilder(track.Length);
        foreach (var c in track) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return sb.Length == 0 ? "_" : sb.ToString();
    }
}
