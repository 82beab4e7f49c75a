using System.Text;
using System.Text.Json;

namespace Redline.Platform.Storage;

/// <summary>
/// The durable key-value store of integers and texts. Writes are visible at once; the whole store is
/// written to disk at the end of a frame in which anything changed (temp file, flush, rename), so the
/// keys written in one frame land together or not at all.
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

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private Action<string>? _report;
    private bool _dirty;
    private bool _commitFailing;

    private PreferencesStore(string? path) { _path = path; }

    public static PreferencesStore InMemory() => new(null);

    /// <summary>The file this store commits to, or null for an in-memory store.</summary>
    public string? FilePath => _path;
    public bool HasUncommittedChanges => _dirty;
    /// <summary>What went wrong while loading (set aside a corrupt file, skipped bad keys), or null.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Where a corrupt file was set aside, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Why the latest commit at the end of a frame failed, or null once one succeeds.</summary>
    public string? CommitProblem { get; private set; }

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder as needed.</summary>
    public static PreferencesStore Open(string folder, Action<string>? report = null)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferencesStore(Path.Combine(folder, FileName)) { _report = report };
        store.Load(report);
        return store;
    }

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (--data-dir), else REDLINE_DATA_DIR, else
    /// $XDG_CONFIG_HOME/redline, else ~/.config/redline.
    /// </summary>
    public static string ResolveDataFolder(string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable("REDLINE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "redline");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(home, ".config", "redline");
    }

    // ---- the five operations ------------------------------------------------------------------

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (_texts.Remove(key)) _dirty = true;
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_ints.Remove(key)) _dirty = true;
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    // ---- durability ---------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole store if anything changed since the last commit. A failure to write (folder gone,
    /// read-only, a directory where the file should be) does not stop the game: it is reported once, the
    /// values stay in memory, and the next change tries again with the whole store.
    /// </summary>
    public void CommitIfChanged()
    {
        if (!_dirty) return;
        try
        {
            Commit();
            CommitProblem = null;
            _commitFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CommitProblem = $"Saved progress could not be written to {_path} ({e.Message}); progress is kept for this run only until it can.";
            if (!_commitFailing) _report?.Invoke(CommitProblem);
            _commitFailing = true;
        }
    }

    public void Commit()
    {
        _dirty = false;
        if (_path == null) return;
        DurableFile.Write(_path, Serialize());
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

    private void Load(Action<string>? report)
    {
        if (_path == null) return;
        // A temp file left by a kill mid-write is incomplete by definition: the real file still holds the last commit.
        DurableFile.DropLeftoverTemp(_path);
        byte[] data;
        try
        {
            if (DurableFile.Read(_path) is not { } read) return;
            data = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(report, $"could not be read ({e.Message})");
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
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key or text that is not valid Unicode (bad UTF-8, a lone surrogate) spoils that value only.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { skipped.Add("(a key that is not valid text)"); continue; }
                if (name.Length > MaxKeyLength) { skipped.Add(Shorten(name)); continue; }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): _ints[name] = i; break;
                    case JsonValueKind.String when ReadText(p.Value) is { Length: <= MaxTextLength } text: _texts[name] = text; break;
                    default: skipped.Add(Shorten(name)); break;
                }
            }
            if (skipped.Count > 0)
            {
                LoadProblem = $"Saved progress: ignored {skipped.Count} value(s) that are not a 32-bit integer or a short text: {string.Join(", ", skipped.Take(5))}{(skipped.Count > 5 ? ", …" : "")}";
                report?.Invoke(LoadProblem);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _ints.Clear(); _texts.Clear();
            SetAside(report, $"is not valid ({e.Message})");
        }
    }

    private static string? ReadText(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..37] + "...";

    private void SetAside(Action<string>? report, string why)
    {
        var aside = DurableFile.SetAside(_path!);
        if (!aside.StartsWith('(')) SetAsidePath = aside;
        LoadProblem = $"Saved progress at {_path} {why}; kept it as {aside} and started with empty progress.";
        report?.Invoke(LoadProblem);
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
