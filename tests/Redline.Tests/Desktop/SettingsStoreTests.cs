/*
 * Saves and loads player settings through real files in a temporary folder, checking both what
 * reaches the disk and what comes back. The tests build fresh stores over one folder, so a later
 * load depends on the file and not on what an earlier store remembers. Messages from those stores
 * gather in one shared list, which tells a quiet load from one that set a file aside. Two tests go
 * through DesktopSettings, where command-line values, saved values and changes made on the options
 * screen meet.
 */
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Redline.Desktop;

namespace Redline.Tests.Desktop;

/// <summary>settings.json: kept whole, read back as written, a bad file set aside, hostile values brought into range.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and no case sees another's settings file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The store is handed this list's Add as its reporter; an empty list therefore means that
    /// nothing was reported.
    /// </summary>
    private readonly List<string> _lines = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A new store on each call, over the same folder and the same list. Use a variable where one
    /// store's own state matters, as with SetAsidePath.
    /// </summary>
    private SettingsStore Store() => new(_dir, _lines.Add);
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    /// <summary>
    /// Bindings are addressed by action index, so the tests look the index up from the id used in
    /// the file.
    /// </summary>
    private static int A(string id) => KeyBindings.ActionIndex(id);

    [Fact]
    public void Every_setting_comes_back_as_it_was_saved()
    {
        // These values all differ from the defaults in the next test, so a setting that was not
        // saved or not read shows up. The volume -12.5 is exact in binary and can be compared
        // without a tolerance.
        var s = new Settings { Width = 1600, Height = 900, Fullscreen = true, VSync = false, ShowFrameRate = true, RenderScale = 70, Volume = -12.5f };
        s.Bindings.BindKey(A("accelerate"), 0, KeyboardKey.I);
        s.Bindings.BindKey(A("steerLeft"), 1, KeyboardKey.Up); // takes Up from accelerate, which gets Left
        s.Bindings.BindPad(A("nitrous"), GamepadButton.RightFaceDown);
        Assert.True(Store().Save(s));
        // No temporary file may remain beside the settings after a successful save.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var back = Store().Load();
        Assert.Equal((1600, 900, true, false, true, 70, -12.5f), (back.Width, back.Height, back.Fullscreen, back.VSync, back.ShowFrameRate, back.RenderScale, back.Volume));
        // The whole binding table is compared; on failure the message shows the loaded settings as
        // JSON.
        Assert.True(back.Bindings.SameAs(s.Bindings), Encoding.UTF8.GetString(SettingsStore.Serialize(back)));
        Assert.Equal(KeyboardKey.Left, back.Bindings.GetKey(A("accelerate"), 1));
        Assert.Empty(_lines);
    }

    [Fact]
    public void No_file_gives_the_defaults_and_writes_nothing()
    {
        var s = Store().Load();
        Assert.Equal((1280, 720, false, true, false, 100, 0f), (s.Width, s.Height, s.Fullscreen, s.VSync, s.ShowFrameRate, s.RenderScale, s.Volume));
        Assert.True(s.Bindings.SameAs(new KeyBindings()));
        // Loading alone must not create the file.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Raw bytes rather than strings, so that invalid text can be given too. The 200 nested arrays
    /// go far past the default depth limit of 64 in System.Text.Json. The last case is well-formed
    /// JSON, but its 8 bytes of wrapping around MaxBytes letters put it over the size limit.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "cut off", Encoding.UTF8.GetBytes("{\"width\": 1600, \"heig") },
        { "empty", Array.Empty<byte>() },
        { "an array", Encoding.UTF8.GetBytes("[1280, 720]") },
        { "not UTF-8", new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D } },
        { "nested 200 deep", Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 200) + new string(']', 200) + "}") },
        { "too large", Encoding.UTF8.GetBytes("{\"x\":\"" + new string('a', SettingsStore.MaxBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_file_is_set_aside_with_one_line_and_the_defaults_are_used(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        // Kept in a variable because SetAsidePath is read from the store that did the loading.
        var store = Store();
        var s = store.Load();

        Assert.True(s.Bindings.SameAs(new KeyBindings()), what);
        Assert.Equal((1280, 720, 100), (s.Width, s.Height, s.RenderScale));
        // Assert.Single also returns the one item, so a second report would fail here.
        var line = Assert.Single(_lines);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(SettingsStore.FileName, line);
        Assert.False(File.Exists(FilePath), $"{what}: the bad file is still in place");
        Assert.NotNull(store.SetAsidePath);
        // Setting aside must keep the player's bytes exactly, even though they could not be read.
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
        // The next change writes a good file in its place.
        Assert.True(store.Save(s));
        Assert.Equal(1280, Store().Load().Width);
    }

    [Fact]
    public void Hostile_values_are_clamped_and_dropped_without_losing_the_rest()
    {
        // The file is valid JSON with wrong values, so it must be repaired value by value. vsync
        // is the one well-formed plain setting, and false is not its default: it proves that the
        // bad neighbours did not discard it.
        File.WriteAllText(FilePath, """
        {
          "width": 99999999999, "height": -5, "fullscreen": "yes", "vsync": false,
          "renderScale": 5000, "volume": 1e30, "showFrameRate": 1,
          "controls": {
            "accelerate": { "keys": ["Escape", "W", "Q"], "pad": "RB" },
            "brake": { "keys": ["W", "NoSuchKey"], "pad": "RB" },
            "nitrous": { "keys": ["RightShift"], "pad": 7 },
            "steerLeft": "A",
            "unknownAction": { "keys": ["J"] }
          }
        }
        """);
        var s = Store().Load();

        Assert.Empty(_lines); // valid JSON: kept, not set aside
        Assert.True(File.Exists(FilePath));
        // The width is beyond the int range and still ends at the maximum; -5 ends at the minimum
        // height. "yes" and 1 are not booleans, so both flags stay false. The scale 5000 comes
        // back as 100 and the volume 1e30 as 0.
        Assert.Equal((Settings.MaxWidth, Settings.MinHeight, false, false, false, 100, 0f),
            (s.Width, s.Height, s.Fullscreen, s.VSync, s.ShowFrameRate, s.RenderScale, s.Volume));
        var b = s.Bindings;
        // Escape stays with the menus; a third key has no slot.
        Assert.Equal((KeyboardKey.Null, KeyboardKey.W), (b.GetKey(A("accelerate"), 0), b.GetKey(A("accelerate"), 1)));
        Assert.Equal(GamepadButton.RightTrigger1, b.GetPad(A("accelerate")));
        // W and RB are taken already; an unknown name binds nothing.
        Assert.Equal((KeyboardKey.Null, KeyboardKey.Null, GamepadButton.Unknown), (b.GetKey(A("brake"), 0), b.GetKey(A("brake"), 1), b.GetPad(A("brake"))));
        // The pad value is a number instead of a name: it is dropped, while the key beside it is
        // kept.
        Assert.Equal((KeyboardKey.RightShift, GamepadButton.Unknown), (b.GetKey(A("nitrous"), 0), b.GetPad(A("nitrous"))));
        // An action the file gives in a wrong shape keeps its factory keys.
        Assert.Equal((KeyboardKey.A, KeyboardKey.Left), (b.GetKey(A("steerLeft"), 0), b.GetKey(A("steerLeft"), 1)));
        AssertNoDoubles(b);
    }

    [Fact]
    public void The_command_line_wins_for_the_run_and_is_never_written()
    {
        // Height and scale are not given on the command line below, so they must come through from
        // this file.
        var saved = new Settings { Width = 1600, Height = 900, VSync = true, RenderScale = 80 };
        var store = Store();
        store.Save(saved);
        var opts = Options.Parse(new[] { "--width", "1000", "--no-vsync" }, out var error)!;
        Assert.Null(error);

        var settings = new DesktopSettings(opts);
        settings.Open(store);
        // Run is the mix in force: width and vsync from the command line, height and scale from
        // the file.
        Assert.Equal((1000, 900, false, 80), (settings.Run.Width, settings.Run.Height, settings.Run.VSync, settings.Run.RenderScale));
        Assert.Equal("1000 × 900", settings.WindowSize);

        // Another change is written; the command line's values are not.
        settings.ShowFrameRate = true;
        // The setter alone has caused the save. The file still says 1600 with vsync on, although
        // the run uses 1000 with it off.
        var file = Store().Load();
        Assert.Equal((1600, 900, true, true, 80), (file.Width, file.Height, file.VSync, file.ShowFrameRate, file.RenderScale));

        // A size chosen on the options screen is the player's: it is used and kept.
        settings.StepWindowSize(+1);
        Assert.Equal((1280, 720), (settings.Run.Width, settings.Run.Height)); // the first preset larger than 1000 × 900
        Assert.Equal((1280, 720), (Store().Load().Width, Store().Load().Height));
    }

    [Fact]
    public void A_capture_on_the_options_screen_is_saved_at_once()
    {
        var settings = new DesktopSettings(Options.Parse(Array.Empty<string>(), out _)!);
        settings.Open(Store());
        // The second argument is the key slot, which is also the position checked in the saved
        // array below.
        settings.BeginCapture(A("handbrake"), 1);
        Assert.True(settings.Capturing);
        settings.Capture(KeyboardKey.Escape); // the menus' key: refused, the capture goes on
        Assert.True(settings.Capturing);
        Assert.Contains("MENUS", settings.Notice);
        settings.Capture(KeyboardKey.RightControl);
        Assert.False(settings.Capturing);

        // Read as plain JSON rather than through the store, so a matching mistake in writing and
        // reading could not hide a wrong key name.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        var keys = doc.RootElement.GetProperty("controls").GetProperty("handbrake").GetProperty("keys");
        Assert.Equal("RightControl", keys[1].GetString());
    }

    /// <summary>
    /// Walks the actions and their slots with one set for keys and one for pad buttons, so a clash
    /// between two actions is caught as well as one within an action.
    /// </summary>
    internal static void AssertNoDoubles(KeyBindings b)
    {
        var keys = new HashSet<KeyboardKey>();
        var pads = new HashSet<GamepadButton>();
        for (int a = 0; a < KeyBindings.Actions.Length; a++)
        {
            // Add returns false for a value already in the set. Null and Unknown mark unbound
            // slots and may repeat, so they are skipped; "is var" always matches and just names
            // the value.
            for (int k = 0; k < KeyBindings.KeySlots; k++)
                if (b.GetKey(a, k) is var key && key != KeyboardKey.Null) Assert.True(keys.Add(key), $"{key} is bound twice");
            if (b.GetPad(a) is var p && p != GamepadButton.Unknown) Assert.True(pads.Add(p), $"{p} is bound twice");
        }
    }
}
