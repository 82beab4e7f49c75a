using System.Text;
using System.Text.Json;
using Raylib_cs;
using Redline.Game.race;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// settings.json in the data folder: written whole and crash-safely on every change, read once at start.
/// A file that is not valid JSON is set aside and the defaults are used; a valid file with values out
/// of range (or of the wrong kind) has those values brought into range or replaced by their defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>A settings file is a few hundred bytes; anything much larger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly Action<string>? _report;
    private bool _writeFailing;
    private bool _unreadable;

    public SettingsStore(string folder, Action<string>? report = null)
    {
        FilePath = Path.Combine(folder, FileName);
        _report = report;
    }

    public string FilePath { get; }
    /// <summary>Where a corrupt file went, if one was set aside.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The saved settings, or the defaults when there are none or the file is unusable.</summary>
    public Settings Load()
    {
        DurableFile.DropLeftoverTemp(FilePath);
        byte[]? data;
        try { data = DurableFile.Read(FilePath, MaxBytes); }
        catch (UnusableFileException e) { return SetAside($"could not be read ({e.Message})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the file's fault: it stays as it is, and this run's changes are not written over it.
            _unreadable = true;
            _report?.Invoke($"Settings at {FilePath} could not be read ({e.Message}); left it in place: this run uses the default settings and keeps changes for this run only.");
            return new Settings();
        }
        if (data == null) return new Settings();
        try { return Parse(data); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return SetAside($"is not valid ({e.Message})"); }
    }

    private Settings SetAside(string why)
    {
        var aside = DurableFile.SetAside(FilePath);
        if (!aside.StartsWith('(')) SetAsidePath = aside;
        _report?.Invoke($"Settings at {FilePath} {why}; kept it as {aside} and started with the default settings.");
        return new Settings();
    }

    /// <summary>Writes the settings; a failure is told once and the game goes on with them in memory.</summary>
    public bool Save(Settings s)
    {
        if (_unreadable) return false;
        try
        {
            DurableFile.Write(FilePath, Serialize(s));
            _writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _report?.Invoke($"Settings could not be written to {FilePath} ({e.Message}); they are kept for this run only.");
            _writeFailing = true;
            return false;
        }
    }

    public static byte[] Serialize(Settings s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", s.Width);
            w.WriteNumber("height", s.Height);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteBoolean("vsync", s.VSync);
            w.WriteBoolean("showFrameRate", s.ShowFrameRate);
            w.WriteNumber("renderScale", s.RenderScale);
            w.WriteNumber("volume", s.Volume);
            w.WriteString("difficulty", RaceDifficulty.Word(s.Difficulty));
            w.WriteStartObject("controls");
            for (int a = 0; a < KeyBindings.Actions.Length; a++)
            {
                w.WriteStartObject(KeyBindings.Actions[a].Id);
                w.WriteStartArray("keys");
                for (int k = 0; k < KeyBindings.KeySlots; k++)
                {
                    var key = s.Bindings.GetKey(a, k);
                    if (key == KeyboardKey.Null) w.WriteNullValue(); else w.WriteStringValue(KeyBindings.KeyId(key));
                }
                w.WriteEndArray();
                var pad = s.Bindings.GetPad(a);
                if (pad == GamepadButton.Unknown) w.WriteNull("pad"); else w.WriteString("pad", KeyBindings.PadId(pad));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a settings file's bytes; throws <see cref="JsonException"/> when they are not a JSON object.</summary>
    public static Settings Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        // The reader lets broken UTF-8 through in names it is never asked for; the game never writes any.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("it is not UTF-8 text");
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var s = new Settings();
        s.Width = Int(root, "width", s.Width);
        s.Height = Int(root, "height", s.Height);
        s.Fullscreen = Bool(root, "fullscreen", s.Fullscreen);
        s.VSync = Bool(root, "vsync", s.VSync);
        s.ShowFrameRate = Bool(root, "showFrameRate", s.ShowFrameRate);
        s.RenderScale = Int(root, "renderScale", s.RenderScale);
        s.Volume = root.TryGetProperty("volume", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : s.Volume;
        if (root.TryGetProperty("difficulty", out var level) && level.ValueKind == JsonValueKind.String)
            s.Difficulty = RaceDifficulty.Parse(level.GetString());
        if (root.TryGetProperty("controls", out var controls) && controls.ValueKind == JsonValueKind.Object)
            ReadControls(controls, s.Bindings);
        s.Clamp();
        return s;
    }

    // Actions the file leaves out keep their factory keys; a key that is unknown, reserved or already
    // taken by an earlier action is left unbound.
    private static void ReadControls(JsonElement controls, KeyBindings b)
    {
        var given = new JsonElement?[KeyBindings.Actions.Length];
        for (int a = 0; a < given.Length; a++)
            if (controls.TryGetProperty(KeyBindings.Actions[a].Id, out var e) && e.ValueKind == JsonValueKind.Object) given[a] = e;
        // Clear what the file sets first, so a key moved in the file is not taken for a double of its factory place.
        var defaults = new KeyBindings();
        b.ClearAll();
        for (int a = 0; a < given.Length; a++)
        {
            if (given[a] is not { } e)
            {
                for (int k = 0; k < KeyBindings.KeySlots; k++) b.SetRaw(a, k, defaults.GetKey(a, k));
                b.SetRawPad(a, defaults.GetPad(a));
                continue;
            }
            if (e.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
            {
                int k = 0;
                foreach (var item in keys.EnumerateArray())
                {
                    if (k >= KeyBindings.KeySlots) break;
                    b.SetRaw(a, k++, item.ValueKind == JsonValueKind.String ? KeyBindings.ParseKey(item.GetString()) : KeyboardKey.Null);
                }
            }
            if (e.TryGetProperty("pad", out var pad) && pad.ValueKind == JsonValueKind.String)
                b.SetRawPad(a, KeyBindings.ParsePad(pad.GetString()));
        }
    }

    private static int Int(JsonElement root, string name, int fallback)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return fallback;
        if (v.TryGetInt32(out var i)) return i;
        // A number too big for an int still says "as large as it goes".
        return v.TryGetDouble(out var d) && double.IsFinite(d) ? (d > 0 ? int.MaxValue : int.MinValue) : fallback;
    }

    private static bool Bool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
