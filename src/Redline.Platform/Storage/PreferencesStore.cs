using System.Text;
using System.Text.Json;

namespace Redline.Platform.Storage;

/// <summary>
/// The durable key-value store of integers and texts. Writes are visible at once; the whole store is
/// written to disk at the end of a frame in which anything changed (temp file, flush, rename), so the
/// keys written in one frame land together or not at all. A write that fails stays pending and is
/// tried again on every later frame and at quit.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    /// <summary>Keys longer than this are not loaded from disk (a hostile file could hold megabytes).</summary>
    public const int MaxKeyLength = 1024;
    public const int MaxTextLength = 65536;
    /// <summary>
    /// How deeply a file may nest before it is unreadable as a whole. The game writes no nesting at all; a
    /// nested value is skipped like any other value of a wrong type, so this only needs to be generous.
    /// </summary>
    public const int MaxDepth = 1024;
    /// <summary>
    /// Values under keys the game does not use are carried over up to these bounds and dropped past them,
    /// so junk cannot make every save slow. The game's own keys are always kept.
    /// </summary>
    public const int MaxUnknownKeys = 256;
    public const int MaxUnknownChars = 64 * 1024;
    /// <summary>How often, and how far apart, the last commit is tried when the game quits.</summary>
    public const int QuitAttempts = 8;
    public const int QuitPauseMs = 200;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly string? _path;
    private readonly Func<string, StoredKind>? _kinds;
    private Action<string>? _report;
    private DataFolderLock? _lock;
    private bool _dirty;
    private bool _commitFailing;
    private int _version;
    private byte[]? _serialized;
    private int _serializedVersion = -1;

    private PreferencesStore(string? path, Func<string, StoredKind>? kinds) { _path = path; _kinds = kinds; }

    public static PreferencesStore InMemory() => new(null, null);

    /// <summary>The file this store commits to, or null for an in-memory store.</summary>
    public string? FilePath => _path;
    public bool HasUncommittedChanges => _dirty;
    /// <summary>
    /// False when this store never writes: another running copy of the game holds the data folder, its
    /// lock could not be taken, or the saved progress could not be read. Its values live for this run only.
    /// </summary>
    public bool Saves { get; private set; } = true;
    /// <summary>The data folder's lock this store holds for the run, if it took one.</summary>
    public DataFolderLock? FolderLock => _lock;
    /// <summary>What went wrong while loading (set aside a corrupt file, skipped bad keys), or null.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Where a corrupt file was set aside, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Why the latest commit failed, or null once one succeeds.</summary>
    public string? CommitProblem { get; private set; }
    /// <summary>Every line this store reported, in order, each escaped to one printable line.</summary>
    public IReadOnlyList<string> Problems => _problems;
    /// <summary>How many of <see cref="Problems"/> the game has shown the player (the garage's notice keeps it).</summary>
    public int ProblemsShown { get; set; }

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder as needed. Takes no lock (tools, tests).</summary>
    /// <param name="kinds">What the game keeps under a key; lets the store report a value of the wrong type
    /// and bound what it carries for keys the game does not use. Without it every key is unknown.</param>
    public static PreferencesStore Open(string folder, Action<string>? report = null, Func<string, StoredKind>? kinds = null)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferencesStore(Path.Combine(folder, FileName), kinds) { _report = report };
        store.Load();
        return store;
    }

    /// <summary>
    /// Opens the store as the running game does: it holds the data folder's lock for the life of the
    /// process. When another running copy holds it, the store reads the progress, reports that it will
    /// not save, and never writes. <paramref name="game"/> is the game's name for the lines about the lock.
    /// </summary>
    public static PreferencesStore OpenForGame(string folder, string game, Action<string>? report = null, Func<string, StoredKind>? kinds = null) =>
        OpenForGame(Claim(folder, game), report, kinds);

    /// <summary>
    /// The folder made and its lock taken (or refused) before anything in it is read: what
    /// <see cref="OpenForGame(FolderClaim, Action{string}?, Func{string, StoredKind}?)"/> needs, taken
    /// early so that other files of the folder (the settings) can be read meanwhile, as a copy that holds
    /// the folder or as one barred from writing in it.
    /// </summary>
    public static FolderClaim Claim(string folder, string game)
    {
        Directory.CreateDirectory(folder);
        var held = DataFolderLock.TryTake(folder, game, out var problem);
        return new FolderClaim(folder, held, problem);
    }

    /// <summary>The data folder with its lock, or with why the lock could not be had (the store then saves nothing).</summary>
    public sealed record FolderClaim(string Folder, DataFolderLock? Lock, string? Problem);

    /// <summary>Opens the store in a folder <see cref="Claim"/> took; the lock's problem, if any, is reported first.</summary>
    public static PreferencesStore OpenForGame(FolderClaim claim, Action<string>? report = null, Func<string, StoredKind>? kinds = null)
    {
        var store = new PreferencesStore(Path.Combine(claim.Folder, FileName), kinds) { _report = report, _lock = claim.Lock };
        if (claim.Problem != null)
        {
            store.Saves = false;
            store.Report(claim.Problem);
        }
        store.Load();
        return store;
    }

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (the command line), else the folder the environment
    /// variable <paramref name="variable"/> names, else $XDG_CONFIG_HOME/<paramref name="folderName"/>, else
    /// ~/.config/<paramref name="folderName"/>.
    /// </summary>
    public static string ResolveDataFolder(string? overrideDir, string folderName, string variable)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(home, ".config", folderName);
    }

    // ---- the five operations ------------------------------------------------------------------

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (_texts.Remove(key)) Changed();
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_ints.Remove(key)) Changed();
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        Changed();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    private void Changed() { _dirty = true; _version++; }

    // ---- durability ---------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole store if anything changed since the last commit that succeeded. A failure (disk
    /// full, folder gone, a read-only file) does not stop the game: it is reported once, the values stay
    /// in memory and pending, and the next call tries again with the whole store.
    /// </summary>
    public void CommitIfChanged()
    {
        if (!_dirty || !Saves) return;
        TryCommit(out _);
    }

    private bool TryCommit(out string? why)
    {
        why = null;
        try
        {
            Commit();
            if (_commitFailing) Report($"Saved progress is written again to {_path}.");
            CommitProblem = null;
            _commitFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            CommitProblem = $"Saved progress could not be written to {_path} ({e.Message}); the game keeps it and saves it as soon as it can.";
            if (!_commitFailing) Report(CommitProblem);
            _commitFailing = true;
            return false;
        }
    }

    /// <summary>
    /// The last commit, at quit: tries a few times, a little apart (a second or two in all), and says so
    /// when the changes are lost after all. True when nothing is left unsaved that could have been saved.
    /// </summary>
    public bool CommitBeforeQuit(int attempts = QuitAttempts, int pauseMs = QuitPauseMs)
    {
        if (!_dirty || !Saves) return true;
        string? why = null;
        for (int i = 0; i < Math.Max(1, attempts); i++)
        {
            if (i > 0 && pauseMs > 0) Thread.Sleep(pauseMs);
            if (TryCommit(out why)) return true;
        }
        Report($"Saved progress could not be written to {_path} before quitting ({why}): the changes since the last save are lost.");
        return false;
    }

    /// <summary>Writes the whole store now; throws when it cannot (the changes stay pending).</summary>
    public void Commit()
    {
        if (_path == null) { _dirty = false; return; }
        if (!Saves) throw new IOException("another copy of the game is using this data folder");
        int version = _version;
        DurableFile.Write(_path, Serialized());
        if (_version == version) _dirty = false;
    }

    private byte[] Serialized()
    {
        if (_serialized == null || _serializedVersion != _version)
        {
            _serialized = Serialize();
            _serializedVersion = _version;
        }
        return _serialized;
    }

    /// <summary>The whole store as one line of JSON (keys sorted), as it would be committed.</summary>
    public string ToCompactJson() => Encoding.UTF8.GetString(Serialize(indented: false));

    internal byte[] Serialize(bool indented = true)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            foreach (var (k, v) in _texts.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (_path == null) return;
        // A temp file left by a kill mid-write is incomplete by definition: the real file still holds the last commit.
        if (Saves) DurableFile.DropLeftoverTemp(_path);
        byte[] data;
        try
        {
            if (DurableFile.Read(_path) is not { } read) return;
            data = read;
        }
        catch (UnusableFileException e)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A permission or disk error says nothing about what the file holds: it stays, and a fresh
            // save over it would look like lost progress.
            Saves = false;
            LoadProblem = Report($"Saved progress at {_path} could not be read ({e.Message}); left it in place: this run starts with empty progress and saves nothing.");
            return;
        }
        try
        {
            // Editors on some systems start a saved file with a byte-order mark; it is not part of the JSON.
            var json = data.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var skipped = new List<string>();
            int unknownKeys = 0, unknownChars = 0, dropped = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key or text that is not valid Unicode (bad UTF-8, a lone surrogate) spoils that value only.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { skipped.Add("(a key that is not valid text)"); continue; }
                if (name.Length > MaxKeyLength) { skipped.Add(Quote(name)); continue; }
                var kind = _kinds?.Invoke(name) ?? StoredKind.Unknown;
                var value = p.Value;
                int? number = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null;
                string? text = value.ValueKind == JsonValueKind.String ? ReadText(value) : null;
                if (number == null && text is not { Length: <= MaxTextLength })
                {
                    skipped.Add(Quote(name));
                    continue;
                }
                if ((kind == StoredKind.Integer && number == null) || (kind == StoredKind.Text && text == null))
                {
                    skipped.Add(Quote(name) + (kind == StoredKind.Integer ? " (a text where a number belongs)" : " (a number where a text belongs)"));
                    continue;
                }
                if (kind == StoredKind.Unknown)
                {
                    int chars = name.Length + (text?.Length ?? 11);
                    if (unknownKeys >= MaxUnknownKeys || unknownChars + chars > MaxUnknownChars) { dropped++; continue; }
                    unknownKeys++;
                    unknownChars += chars;
                }
                if (number is { } n) _ints[name] = n; else _texts[name] = text!;
            }
            var parts = new List<string>();
            if (skipped.Count > 0)
                parts.Add($"ignored {skipped.Count} value(s) that are not a 32-bit integer or a short text of the right kind: {string.Join(", ", skipped.Take(5))}{(skipped.Count > 5 ? ", …" : "")}");
            if (dropped > 0)
                parts.Add($"dropped {dropped} value(s) under keys the game does not use, past the first {unknownKeys}");
            if (parts.Count > 0)
            {
                LoadProblem = Report("Saved progress: " + string.Join("; ", parts));
                // The values left out vanish with the next save: that is what a change now would write.
                if (dropped > 0) Changed();
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _ints.Clear(); _texts.Clear();
            SetAside($"is not valid ({e.Message})");
        }
    }

    private static string? ReadText(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A key as reports show it: in quotes, shortened, every control or invisible character escaped.</summary>
    private static string Quote(string key) => "\"" + SafeLine.Escape(key.Length <= 40 ? key : key[..37] + "...") + "\"";

    private string Report(string line)
    {
        line = SafeLine.Escape(line);
        _problems.Add(line);
        _report?.Invoke(line);
        return line;
    }

    private void SetAside(string why)
    {
        if (!Saves)
        {
            // The file belongs to the copy that holds the folder; this one only reads it.
            LoadProblem = Report($"Saved progress at {_path} {why}; left it in place and started with empty progress.");
            return;
        }
        var aside = DurableFile.SetAside(_path!);
        if (!aside.StartsWith('(')) SetAsidePath = aside;
        LoadProblem = Report($"Saved progress at {_path} {why}; kept it as {aside} and started with empty progress.");
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
