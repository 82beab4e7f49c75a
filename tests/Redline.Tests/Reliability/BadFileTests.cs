/*
 * Feeds the preferences store, the content loader and the whole game with damaged, extreme or
 * unwritable files, and checks that the game goes on and reports the trouble in single lines. Most
 * tests put a file in a temporary folder, open a store on it with a list collecting its reports,
 * act, and open a second store on the same folder to see what was really saved. The larger ones
 * play through a HeadlessHost by clicking named buttons, which only works in the order the screens
 * appear. Disk failures are simulated through the static DurableFile.Hook, which has to be cleared
 * again after use.
 */
using System.Text;
using Redline.Content;
using Redline.Content.Data;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Tests.Core;

namespace Redline.Tests.Reliability;

/// <summary>Saved progress that is damaged or hostile, read by the store and played through the real game.</summary>
public class BadFileTests
{
    /// <summary>
    /// Puts the bytes where a store opened on the returned folder will look for its save. They are
    /// written as given, so a test can place content that no string could carry.
    /// </summary>
    private static string WriteFile(byte[] content)
    {
        var dir = ProbeProcess.TempDir();
        File.WriteAllBytes(Path.Combine(dir, PreferencesStore.FileName), content);
        return dir;
    }

    /// <summary>
    /// Strings become UTF-8 and byte arrays pass through untouched, which is how invalid sequences
    /// get into otherwise readable JSON. A part of another type fails the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>
    /// The good keys stand on both sides of the spoilt value: "currency" before it and "pointer"
    /// after it, so keeping both shows that reading resumed behind the damage. The 100 nested
    /// arrays exceed the 64 levels System.Text.Json allows by default. The byte-order mark row
    /// spoils no value, so it expects no report.
    /// </summary>
    public static TheoryData<string, byte[], bool> SpoiltValues => new()
    {
        { "a value nested deeper than any JSON reader's default", Bytes("{\"currency\": 500, \"x\": ", new string('[', 100), new string(']', 100), ", \"pointer\": 2}"), true },
        { "a text that is not valid UTF-8", Bytes("{\"currency\": 500, \"Falcon\": \"", new byte[] { 0xC3, 0x28 }, "\", \"pointer\": 2}"), true },
        { "a key that is not valid UTF-8", Bytes("{\"currency\": 500, \"", new byte[] { 0xFF, 0xFE }, "\": 1, \"pointer\": 2}"), true },
        { "a key holding half a surrogate pair", Bytes("{\"currency\": 500, \"\\ud800\": 1, \"pointer\": 2}"), true },
        { "a byte-order mark before the JSON", Bytes(Encoding.UTF8.GetPreamble(), "{\"currency\": 500, \"pointer\": 2}"), false },
    };

    [Theory]
    [MemberData(nameof(SpoiltValues))]
    public void One_spoilt_value_costs_only_itself_and_is_reported_in_one_line(string what, byte[] content, bool reported)
    {
        var dir = WriteFile(content);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        Assert.True(store.GetInt(Keys.currency) == 500 && store.GetInt(Keys.pointer) == 2, $"{what}: the good keys were lost: {store.LoadProblem}");
        // No set-aside path means that the file was read in place; a single bad value must not
        // cost the player the whole save.
        Assert.Null(store.SetAsidePath);
        Assert.Equal(reported ? 1 : 0, reports.Count);
        if (reported)
        {
            Assert.DoesNotContain('\n', reports[0]);
            Assert.StartsWith("Saved progress: ignored 1 value(s)", reports[0]);
        }
        // What was kept commits and reads back.
        store.SetInt(Keys.levelIsUnlocked, 3);
        // The commit rewrites a file that held the spoilt value, and the fresh store must then
        // find the two old keys beside the new one.
        store.Commit();
        var again = PreferencesStore.Open(dir);
        Assert.Equal((500, 2, 3), (again.GetInt(Keys.currency), again.GetInt(Keys.pointer), again.GetInt(Keys.levelIsUnlocked)));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_the_game_running_and_says_so_once()
    {
        // A directory where the file should be: every write of the file fails.
        var dir = ProbeProcess.TempDir();
        var file = Path.Combine(dir, PreferencesStore.FileName);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        // The folder is made only after Open, which therefore finds no file and has nothing to
        // report. Had it been there earlier, Open would have set it aside and the writes would
        // have gone through.
        Directory.CreateDirectory(file);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store);
        host.Engine.PrepareOnMainThread = true;
        host.Start(0);
        host.Click(GarageNames.HomeStart);
        host.Click(GarageNames.Next); // writes "pointer"
        host.Frames(3);
        host.Click(GarageNames.Next);
        host.Frames(3);
        // One line, once for all the failing frames.
        var report = Assert.Single(reports);
        Assert.Contains(file, report);
        Assert.DoesNotContain('\n', report);
        // Both presses of Next count in memory, 0 to 1 to 2, although neither could be written.
        Assert.Equal(2, store.GetInt(Keys.pointer));

        // Once the way is clear, the next change writes the whole store, the earlier value included.
        Directory.Delete(file);
        // Only the currency is set here. Finding pointer 2 on disk afterwards shows that a commit
        // writes the full set of values and not just the latest change.
        store.SetInt(Keys.currency, 42);
        host.Frames(1);
        Assert.Null(store.CommitProblem);
        var saved = PreferencesStore.Open(dir);
        Assert.Equal((2, 42), (saved.GetInt(Keys.pointer), saved.GetInt(Keys.currency)));
    }

    public static TheoryData<string> HostileStores => new() { "huge", "negative" };

    /// <summary>Every stored value the game reads set to an extreme, plus values of the wrong type.</summary>
    private static string HostileFile(string kind, IEnumerable<string> carNames)
    {
        // The two kinds also get the types wrong in different ways: where ownership should be a
        // text, "huge" stores an array and "negative" a number. Numbers go to the ends of the int
        // range, 2147483647 or -2147483648, where careless arithmetic would overflow. The carousel
        // index is 1000000 or -7, outside the roster on either side.
        bool huge = kind == "huge";
        string n = huge ? int.MaxValue.ToString() : int.MinValue.ToString();
        var parts = new List<string>
        {
            $"\"currency\": {n}",
            $"\"pointer\": {(huge ? "1000000" : "-7")}",
            $"\"levelIsUnlocked\": {n}",
        };
        foreach (var car in carNames)
        {
            parts.Add($"\"{car}\": {(huge ? "[1, 2]" : "17")}"); // ownership is a text
            // Upgrade levels are stored under the car's name with the kind's word joined on, the
            // same shape as "MARLINengineUpgrade".
            foreach (var kindWord in Keys.KindWords) parts.Add($"\"{car}{kindWord}\": {n}");
        }
        return "{" + string.Join(", ", parts) + "}";
    }

    [Theory]
    [MemberData(nameof(HostileStores))]
    public void Extreme_stored_values_play_through_the_garage_a_race_and_back(string kind)
    {
        var names = RosterDataNames();
        var dir = WriteFile(Encoding.UTF8.GetBytes(HostileFile(kind, names)));
        var store = PreferencesStore.Open(dir);
        // Read back from the store and not taken from the file text, so the later balance check
        // starts from what the store accepted.
        int money = store.GetInt(Keys.currency);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store);
        host.Engine.PrepareOnMainThread = true;
        var e = host.Engine;
        host.Start(0);
        host.Frames(3);

        // Browse the whole roster both ways: the carousel stores only indices inside it.
        host.Click(GarageNames.HomeStart);
        // With n cars, n - 1 presses lead from the first to the last, so n + 1 leave at least two
        // that push against the end. Landing on n - 1 shows that the carousel stops there and does
        // not wrap round; the loop below checks the same at 0.
        for (int i = 0; i < names.Count + 1; i++) { host.Click(GarageNames.Next); host.Step(); }
        Assert.Equal(names.Count - 1, store.GetInt(Keys.pointer));
        for (int i = 0; i < names.Count + 1; i++) { host.Click(GarageNames.Previous); host.Step(); }
        Assert.Equal(0, store.GetInt(Keys.pointer));
        host.Click(GarageNames.Buy);
        host.Step();

        // Every kind of the shop, its first and last level.
        host.Click(GarageNames.Upgrades);
        host.Step();
        foreach (var kindWord in GarageNames.KindButtons)
        {
            // A kind without a button on this car's shop screen is passed over, not counted as a
            // failure.
            if (e.Find(kindWord) == null) continue;
            host.Click(kindWord);
            host.Step();
            // Level buttons are numbered from 0 without gaps, so the first name that is not found
            // gives their count, and levels - 1 is the last one.
            int levels = 0;
            while (e.Find(GarageNames.LevelButton(kindWord, levels)) != null) levels++;
            Assert.True(levels > 0, $"{kind}: the {kindWord} row opened empty");
            host.Click(GarageNames.LevelButton(kindWord, levels - 1));
            host.Click(GarageNames.LevelButton(kindWord, 0));
            host.Step();
            host.Click(GarageNames.ShopBack);
            host.Step();
        }
        // From a balance of zero or more the floor is 0. From a negative one the floor is that
        // starting balance, because the file put it below zero and not a purchase.
        Assert.True(store.GetInt(Keys.currency) >= Math.Min(money, 0), $"{kind}: the balance went negative through the game's own writes");

        // The race: through the map screen when the stored unlocks allow it, else straight to the track.
        host.Click(GarageNames.ShopExit);
        host.Step();
        // Set only when the race was reached through the garage's own buttons, which is what the
        // assertion further down demands.
        bool raced = false;
        if (e.Find(GarageNames.HomeStart) != null) host.Click(GarageNames.HomeStart);
        if (e.Find(GarageNames.Start) != null)
        {
            host.Click(GarageNames.Start);
            var race = host.Button(GarageNames.RaceButton(1));
            // The button may be shown but locked, depending on the stored unlock count, so it is
            // clicked only when it can react.
            if (race.interactable)
            {
                host.Click(GarageNames.RaceButton(1));
                Assert.True(host.RunUntil(() => e.ActiveScene.BuildIndex == 1, 30f), $"{kind}: the race button did not reach the track");
                raced = true;
            }
        }
        if (!raced) e.LoadSceneNow(1);
        // A negative balance still takes the free car and an unlock count below 1 still opens the first map.
        Assert.True(raced, $"{kind}: the garage was a dead end");
        host.HoldKey(Key.W);
        host.Run(12f, 0.05f);
        host.ReleaseAllKeys();
        var player = e.FindWithTag(Tags.Player)!;
        // The stored upgrade levels are extreme too, so the car has to show real speed, and the
        // finite position rules out a NaN or infinity that got into the physics.
        Assert.True(player.GetComponent<controller>()!.KPH > 20f, $"{kind}: the race car did not drive");
        Assert.True(float.IsFinite(player.Transform.Position.X));

        // Leaving a race takes three clicks in this order: pause, main menu, confirm. Each opens
        // the place where the next button is found.
        host.Click(RaceSceneContent.PauseButton);
        host.Click(RaceSceneContent.MainMenuButton);
        host.Click(RaceSceneContent.ConfirmMainMenuButton);
        host.Frames(3);
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        // A full tour of garage, shop and race must also end with its changes written.
        Assert.Null(store.CommitProblem);
    }

    /// <summary>The game's build list with its map files read from copies in a folder of the test's.</summary>
    private static BuildList BuildListFrom(string mapsFolder) => GameContent.CreateBuildList(ContentSource.Load().WithMaps(mapsFolder));

    /// <summary>
    /// Each text puts a wrong value under a field the map file already has: a number for "lanes"
    /// and the word "fog" for "weather". The buttons are one string, split at spaces when the test
    /// clicks them, because the second track needs its map opened first.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenTrackData => new()
    {
        // buttons pressed (by spaces), file broken, the text that breaks it, what the warning must name
        { GarageNames.RaceButton(1), "1-lake-side.json", "\"lanes\": 3,", "maps/1-lake-side.json: lanes" },
        { GarageNames.VelnoMap + " " + GarageNames.RaceButton(9), "9-super-velno.json", "\"weather\": \"fog\",", "maps/9-super-velno.json: weather" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrackData))]
    public void A_broken_data_file_keeps_the_garage_running_and_names_the_file_and_field(string button, string file, string breaking, string named)
    {
        var dir = ProbeProcess.TempDir();
        var maps = Path.Combine(dir, "maps");
        Directory.CreateDirectory(maps);
        // All the maps are copied and one copy is broken, so the shipped files stay untouched and
        // the other tracks still load.
        foreach (var (_, map) in GameContent.Tracks) File.Copy(Path.Combine(ContentFiles.MapsFolder, map), Path.Combine(maps, map));
        var path = Path.Combine(maps, file);
        var text = File.ReadAllText(path);
        int brace = text.IndexOf('{');
        // Inserts the bad field right after the first brace and renames the existing one, so the
        // key does not occur twice. For "lanes": 3, splitting at the quotes gives lanes as element
        // 1, and each later "lanes": turns into "unused":. The reader then meets only the wrong
        // value.
        File.WriteAllText(path, text[..(brace + 1)] + breaking + text[(brace + 1)..].Replace("\"" + breaking.Split('"')[1] + "\":", "\"unused\":"));

        var store = PreferencesStore.InMemory();
        store.SetInt(Keys.levelIsUnlocked, 2);
        var log = new MemoryLog();
        var host = new HeadlessHost(BuildListFrom(maps), store, log);
        host.Engine.PrepareOnMainThread = true;
        var e = host.Engine;
        host.Start(0);
        host.Click(GarageNames.HomeStart);
        host.Click(GarageNames.Buy); // the free starter
        host.Click(GarageNames.Start);
        foreach (var b in button.Split(' ')) host.Click(b);
        host.Frames(5);

        // The failed load must leave the player in the garage scene; the log names the file and
        // field while the screen shows only a plain message.
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        Assert.Contains(log.Warnings, w => w.Contains(named));
        Assert.Equal("THIS TRACK IS NOT AVAILABLE", e.Find(GarageNames.LoadingMessage)!.GetComponent<Redline.Platform.UI.TextLabel>()!.text);
        // The message is closed before the next track is picked.
        host.Click(GarageNames.LoadingClose);
        // The garage goes on: a good track still starts.
        host.Click(GarageNames.MapButton(2));
        host.Click(GarageNames.RaceButton(2));
        Assert.True(host.RunUntil(() => e.ActiveScene.BuildIndex == 2, 30f), "a good track did not start after the broken one");
    }

    [Fact]
    public void A_broken_roster_stops_the_game_before_its_first_scene_with_one_line_naming_the_field()
    {
        // Every scene shows the roster: without it there is nothing to show, and an empty window would
        // say nothing. The content is read once, before the first scene.
        var dir = ProbeProcess.TempDir();
        var cars = Path.Combine(dir, "cars.json");
        var text = File.ReadAllText(ContentFiles.CarsFile);
        // The first match belongs to the first car, hence cars[0] in the expected message. The 7
        // added below is the length of the word with both its quotes.
        int at = text.IndexOf("\"drive\"", StringComparison.Ordinal);
        File.WriteAllText(cars, text[..at] + "\"drve\"" + text[(at + 7)..]); // the first car's drive misspelt
        var e = Assert.Throws<ContentDataException>(() => ContentSource.Load(dir));
        Assert.Contains("cars.json: cars[0].drive", e.Message);
        Assert.Contains("allowed", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    // ---- files that are not what they seem ------------------------------------------------------

    private static void MakeFifo(string path)
    {
        // Relies on the system's mkfifo command. Its exit code is checked so that a pipe that was
        // never made cannot pass for a result of the store.
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> NotAPlainFile => new()
    {
        { "a link to /dev/zero", "not a plain file" },
        { "a named pipe", "not a plain file" },
        { "a folder", "not a plain file" },
        { "a file of junk keys over the size bound", "larger than" },
    };

    /// <summary>Guards a step that would hang (a pipe opened for reading waits for a writer) so it fails instead.</summary>
    private static T Within<T>(Func<T> work, string what)
    {
        // Its own thread, so a busy shared pool cannot make a quick step look hung.
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // On a hang the wait gives up after 30 seconds and the test fails, while the stuck thread
        // stays blocked behind it. An exception inside the work comes out of Wait wrapped in an
        // AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), what + ": hung");
        return task.Result;
    }

    /// <summary>
    /// Reading /dev/zero would never end and opening the pipe would block, so the store has to
    /// decide from the kind and size of what it finds. Open therefore runs inside Within.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAPlainFile))]
    public void Something_other_than_a_plain_file_in_place_of_the_save_is_set_aside_unread(string what, string reason)
    {
        var dir = ProbeProcess.TempDir();
        var file = Path.Combine(dir, PreferencesStore.FileName);
        switch (what)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a named pipe": MakeFifo(file); break;
            case "a folder": Directory.CreateDirectory(file); break;
            default:
                var sb = new StringBuilder("{\"currency\": 500");
                // Grows the JSON until it has just passed the bound. All characters are ASCII, so
                // the builder's length equals the bytes written, and the zero-padded number keeps
                // every key distinct.
                for (int i = 0; sb.Length <= DurableFile.DefaultMaxBytes; i++) sb.Append($", \"junk{i:D8}\": {i}");
                File.WriteAllText(file, sb.Append('}').ToString());
                break;
        }
        var reports = new List<string>();
        var store = Within(() => PreferencesStore.Open(dir, reports.Add), what);
        var line = Assert.Single(reports);
        Assert.Contains(reason, line);
        Assert.Contains("started with empty progress", line);
        // The oversized file begins with a valid currency of 500, and even that is not taken over.
        Assert.Empty(store.Keys);

        // The next save is a plain file of its own; what was there is kept aside, and a link stays a link to what it was.
        store.SetInt(Keys.currency, 9);
        store.Commit();
        Assert.Equal(9, PreferencesStore.Open(dir).GetInt(Keys.currency));
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.NotNull(store.SetAsidePath);
        // Checks that the link itself was moved aside, still pointing at the device, and not a
        // copy of what it led to.
        if (what == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(store.SetAsidePath!).LinkTarget);
    }

    [Fact]
    public void Junk_keys_past_the_bound_are_dropped_and_every_key_of_the_game_is_kept()
    {
        var kinds = SavedKeys.For(new[] { "BOLT", "MARLIN" });
        var sb = new StringBuilder("{");
        // The junk comes before the game's keys, so a limit that simply counted from the top of
        // the file would lose the progress at the end.
        for (int i = 0; i < 5000; i++) sb.Append($"\"junk{i:D5}\": {i}, ");
        sb.Append("\"currency\": 500, \"pointer\": 1, \"levelIsUnlocked\": 3, \"MARLIN\": \"MARLIN\", \"MARLINengineUpgrade\": 2, \"GONEwheelUpgrade\": 1}");
        var dir = WriteFile(Encoding.UTF8.GetBytes(sb.ToString()));
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add, kinds);
        var line = Assert.Single(reports);
        // The game's six keys do not count towards the bound: the number dropped is worked out
        // from the 5000 junk keys alone. "GONEwheelUpgrade" is kept as well, although GONE is not
        // among the names given to SavedKeys.
        Assert.Contains($"dropped {5000 - PreferencesStore.MaxUnknownKeys} value(s)", line);
        Assert.Equal((500, 1, 3, "MARLIN", 2, 1), (store.GetInt(Keys.currency), store.GetInt(Keys.pointer), store.GetInt(Keys.levelIsUnlocked),
            store.GetString("MARLIN"), store.GetInt("MARLINengineUpgrade"), store.GetInt("GONEwheelUpgrade")));

        // The junk is gone from the next save, which stays small; the game's keys are all in it.
        store.CommitIfChanged();
        var file = new FileInfo(Path.Combine(dir, PreferencesStore.FileName));
        // Each junk entry takes at least 16 bytes, so the file began with 80,000 or more. Nothing
        // was set since the load, so this smaller file also shows that dropping values counts as a
        // change to commit.
        Assert.True(file.Length < 16 * 1024, $"the save kept {file.Length} bytes");
        var again = PreferencesStore.Open(dir, reports.Add, kinds);
        // Both stores report into the same list, so a count still at one means that the cleaned
        // file loaded without complaint.
        Assert.Single(reports);
        // The 6 are currency, pointer, levelIsUnlocked, MARLIN, MARLINengineUpgrade and
        // GONEwheelUpgrade.
        Assert.Equal(PreferencesStore.MaxUnknownKeys + 6, again.Keys.Count());
        Assert.Equal("MARLIN", again.GetString("MARLIN"));
    }

    public static TheoryData<string, string, string> HostileReports => new()
    {
        // what, the file, what the one line must say
        { "a terminal escape and a line break in a key", "{\"\\u001b]0;pwned\\u0007\\nnext\": [1], \"pointer\": 2}", "\"\\u001b]0;pwned\\u0007\\u000anext\"" },
        { "a direction override in a key", "{\"\\u202Egnp\": {}, \"pointer\": 2}", "\"\\u202egnp\"" },
        { "a text where the balance belongs", "{\"currency\": \"5000\", \"pointer\": 2}", "\"currency\" (a text where a number belongs)" },
        { "a number where ownership belongs", "{\"BOLT\": 1, \"pointer\": 2}", "\"BOLT\" (a number where a text belongs)" },
    };

    [Theory]
    [MemberData(nameof(HostileReports))]
    public void Every_skipped_value_is_reported_in_one_printable_line(string what, string json, string says)
    {
        var dir = WriteFile(Encoding.UTF8.GetBytes(json));
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add, SavedKeys.For(new[] { "BOLT" }));
        var line = Assert.Single(reports);
        // The direction override is tested by itself because it lies above the control range that
        // the first two conditions cover.
        Assert.True(line.All(c => c >= ' ' && c != '\u007f' && c != '\u202e'), $"{what}: {line}");
        Assert.Contains(says, line);
        Assert.Equal(2, store.GetInt(Keys.pointer));
        // The store keeps the same line in Problems, for readers that were not given the report
        // callback.
        Assert.Equal(line, Assert.Single(store.Problems));
    }

    [Fact]
    public void A_data_folder_whose_name_holds_a_line_break_is_reported_on_one_line()
    {
        // The folder name holds a real line break and escape character, which Unix file systems
        // allow. The path goes into the report, so it needs the same escaping as a key.
        var dir = Path.Combine(ProbeProcess.TempDir(), "two\nlines\u001b[2J");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName), "{ broken");
        var reports = new List<string>();
        PreferencesStore.Open(dir, reports.Add);
        var line = Assert.Single(reports);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains("two\\u000alines\\u001b[2J", line);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_save_is_read_not_replaced_and_saved_once_it_is_writable_again()
    {
        var dir = WriteFile(Encoding.UTF8.GetBytes("{\"currency\": 500}"));
        var file = Path.Combine(dir, PreferencesStore.FileName);
        // Read permission for all and write for none. On Unix a rename over such a file depends on
        // the folder's permissions and would still succeed, so the store has to respect the
        // missing write bit itself; the content and mode checks below would show a replaced file.
        var mode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(file, mode);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        Assert.Equal(500, store.GetInt(Keys.currency));
        store.SetInt(Keys.currency, 600);
        // Three attempts fail but give one report, as a running game tries again on later frames.
        for (int i = 0; i < 3; i++) store.CommitIfChanged();
        var line = Assert.Single(reports);
        Assert.Contains("read-only", line);
        Assert.Equal("{\"currency\": 500}", File.ReadAllText(file));
        Assert.Equal(mode, File.GetUnixFileMode(file));
        // The value stays marked as unsaved, which is what lets the plain CommitIfChanged below
        // write it without another SetInt.
        Assert.True(store.HasUncommittedChanges);

        File.SetUnixFileMode(file, mode | UnixFileMode.UserWrite);
        store.CommitIfChanged();
        Assert.Equal(600, PreferencesStore.Open(dir).GetInt(Keys.currency));
        Assert.Contains("written again", reports[^1]);
    }

    [Fact]
    public void A_linked_save_is_written_through_its_link_and_a_link_to_a_device_is_refused()
    {
        var elsewhere = ProbeProcess.TempDir();
        var real = Path.Combine(elsewhere, "progress.json");
        File.WriteAllText(real, "{\"currency\": 500}");
        var dir = ProbeProcess.TempDir();
        var file = Path.Combine(dir, PreferencesStore.FileName);
        File.CreateSymbolicLink(file, real);

        var store = PreferencesStore.Open(dir);
        Assert.Equal(500, store.GetInt(Keys.currency));
        store.SetInt(Keys.currency, 600);
        store.Commit();
        // A write that replaced the file at this path would have turned the link into a plain file
        // and left the real one at 500.
        Assert.Equal(real, new FileInfo(file).LinkTarget);
        Assert.Equal(600, PreferencesStore.Open(dir).GetInt(Keys.currency));
        Assert.Contains("600", File.ReadAllText(real));
        // Also proves that no temporary file stays behind in the folder the link leads to.
        Assert.Equal(new[] { real }, Directory.GetFiles(elsewhere));

        var device = Path.Combine(ProbeProcess.TempDir(), "settings.json");
        File.CreateSymbolicLink(device, "/dev/null");
        var e = Assert.ThrowsAny<IOException>(() => DurableFile.Write(device, "{}"u8));
        Assert.Contains("not a plain file", e.Message);
        // The store refuses the device by its kind, before any byte is written to it.
        Assert.Equal(FileKind.Kind.Other, FileKind.Of("/dev/null"));
    }

    // ---- a disk that fills up --------------------------------------------------------------------

    [Fact]
    public void A_purchase_on_a_full_disk_is_kept_and_saved_on_the_first_frame_with_room_and_at_quit()
    {
        var dir = ProbeProcess.TempDir();
        // The seed is committed before the hook is installed, so 100000 is on disk when the
        // failures begin.
        var seed = PreferencesStore.Open(dir);
        seed.SetInt(Keys.currency, 100000);
        seed.Commit();
        bool full = true;
        int failures = 0, quitFailures = 0;
        DurableFile.Hook = (_, phase) =>
        {
            if (phase != DurableFile.Phase.Write) return;
            // While full is set, each write fails. Otherwise quitFailures is a countdown: set to
            // 2, it lets two writes fail and the third succeed. The throw imitates what the system
            // reports for a full disk.
            if (full || quitFailures > 0) { failures++; quitFailures = Math.Max(0, quitFailures - 1); throw new IOException("No space left on device"); }
        };
        try
        {
            var reports = new List<string>();
            var store = PreferencesStore.Open(dir, reports.Add);
            var host = new HeadlessHost(GameContent.CreateBuildList(), store);
            host.Engine.PrepareOnMainThread = true;
            host.Start(0);
            host.Click(GarageNames.HomeStart);
            host.Click(GarageNames.Next);
            host.Click(GarageNames.Buy); // MARLIN, 60000
            host.Frames(5);
            Assert.Equal(40000, store.GetInt(Keys.currency));
            // The car is paid for in memory, 100000 - 60000 = 40000, while the disk still holds
            // the old balance. Nothing half-written may be visible there.
            Assert.Equal(100000, PreferencesStore.Open(dir).GetInt(Keys.currency));
            // The save is tried again on each of the 5 frames, yet the player is told only once.
            Assert.True(failures >= 5, $"the save was tried {failures} times in 5 frames");
            var line = Assert.Single(reports);
            Assert.Contains("No space left on device", line);

            // Room again: the very next frame writes the whole purchase.
            full = false;
            host.Step();
            var saved = PreferencesStore.Open(dir);
            // Balance, ownership and selected car belong to one purchase and must arrive together;
            // a balance without the car would cost the player money for nothing.
            Assert.Equal((40000, "MARLIN", 1), (saved.GetInt(Keys.currency), saved.GetString("MARLIN"), saved.GetInt(Keys.pointer)));
            Assert.Contains("written again", reports[^1]);

            // Full again when the player browses and quits; the quit waits while the disk frees up.
            full = true;
            host.Click(GarageNames.Previous);
            host.Step();
            full = false;
            // The browsing above left pointer 0 unsaved. The next two writes fail and the one
            // after succeeds, so the change survives only if saving is repeated until the quit is
            // through.
            quitFailures = 2;
            host.Click(GarageNames.VehicleBack);
            host.Click(GarageNames.HomeQuit);
            new GameHost(host.Engine, host).Run();
            Assert.Equal(0, PreferencesStore.Open(dir).GetInt(Keys.pointer));
            Assert.DoesNotContain(reports, r => r.Contains("before quitting"));

            // A disk that stays full: the quit gives up and says what is lost.
            full = true;
            store.SetInt(Keys.pointer, 2);
            // Three attempts without a pause keep the test quick. The false result tells the
            // caller that pointer 2 was not saved, and the disk still has the 0 from the earlier
            // quit.
            Assert.False(store.CommitBeforeQuit(attempts: 3, pauseMs: 0));
            Assert.Contains("before quitting", reports[^1]);
            Assert.Equal(0, PreferencesStore.Open(dir).GetInt(Keys.pointer));
        }
        finally { DurableFile.Hook = null; }
    }

    // ---- one game per data folder --------------------------------------------------------------

    private static List<string> RunToEnd(params string[] args)
    {
        // Output is read to its end before waiting for the exit; the other way round, a probe that
        // filled the pipe would block and never finish.
        using var p = ProbeProcess.Start(args);
        var lines = new List<string>();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) != null) lines.Add(l);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return lines;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_second_copy_on_the_same_data_folder_says_so_and_writes_nothing()
    {
        var dir = ProbeProcess.TempDir();
        // OpenForGame takes the folder's lock, unlike the plain Open used for looking at the
        // results, and first holds it until it is disposed below.
        var first = PreferencesStore.OpenForGame(dir, Redline.Content.GameContent.Title);
        Assert.True(first.Saves);
        first.SetInt(Keys.currency, 100000);
        first.Commit();
        first.SetInt(Keys.currency, 40000); // two cars bought
        first.CommitIfChanged();

        var second = RunToEnd("second", dir);
        Assert.Contains("SAVES False CURRENCY 40000", second);
        Assert.Contains(second, l => l.StartsWith("REPORT Another copy of Redline is using the data folder"));
        Assert.Contains("QUIT True", second);
        Assert.Contains(second, l => l.StartsWith("OTHER refused"));
        // The probe read the first copy's 40000 but left the file alone.
        Assert.Equal(40000, PreferencesStore.Open(dir).GetInt(Keys.currency));
        Assert.False(File.Exists(Path.Combine(dir, "records.json")));

        // Once the first copy has gone, the folder is free again.
        first.FolderLock!.Dispose();
        var later = RunToEnd("second", dir);
        Assert.Contains("SAVES True CURRENCY 40000", later);
        // The same probe run now leaves 100000 on disk, where it left 40000 while the folder was
        // locked. This shows that the probe does try to change the balance and that only the lock
        // held it back before.
        Assert.Equal(100000, PreferencesStore.Open(dir).GetInt(Keys.currency));
    }

    // ---- the garage shows what went wrong, and is never a dead end ---------------------------------

    [Fact]
    public void Every_storage_problem_shows_once_on_the_garage()
    {
        var dir = WriteFile(Encoding.UTF8.GetBytes("{\"currency\": \"5000\", \"pointer\": 0}"));
        var store = PreferencesStore.Open(dir, null, SavedKeys.For(RosterDataNames()));
        var host = new HeadlessHost(GameContent.CreateBuildList(), store);
        host.Engine.PrepareOnMainThread = true;
        var e = host.Engine;
        host.Start(0);
        host.Step();
        // Gives an empty string when no notice is open. Line breaks in the label become spaces, so
        // a search text is found even where the notice wraps.
        string Shown() => e.Find(StorageNotice.Panel) == null ? "" : e.Find(StorageNotice.Message)!.GetComponent<Redline.Platform.UI.TextLabel>()!.text.Replace('\n', ' ');
        Assert.Contains("\"currency\" (a text where a number belongs)", Shown());
        host.Click(StorageNotice.Close);
        host.Step();
        Assert.Equal("", Shown());

        // Back in the garage after a race: the same problem is not shown again.
        e.LoadSceneNow(1);
        // Loading the garage again builds its screen anew, so what has been shown must be
        // remembered outside that scene.
        e.LoadSceneNow(0);
        host.Frames(2);
        Assert.Equal("", Shown());

        // A new problem shows, alone.
        DurableFile.Hook = (_, phase) => { if (phase == DurableFile.Phase.Write) throw new IOException("No space left on device"); };
        // The hook is static and would make writes fail in later tests too, so it is cleared even
        // when a click throws.
        try
        {
            host.Click(GarageNames.HomeStart);
            host.Click(GarageNames.Next);
            host.Frames(2);
        }
        finally { DurableFile.Hook = null; }
        Assert.Contains("No space left on device", Shown());
        // The old currency problem must not return along with the new one.
        Assert.DoesNotContain("currency", Shown());
    }

    [Fact]
    public void Lone_surrogates_in_the_roster_name_the_file_and_the_field_once()
    {
        var text = File.ReadAllText(ContentFiles.CarsFile);
        // The surrogate halves are JSON escapes in the text, so the file is valid UTF-8 and the
        // trouble appears only when a string is decoded. In the third row the broken text is a
        // key, which cannot be named itself, so the message stops at the car, cars[0].
        foreach (var (field, broken) in new[]
        {
            ("cars[0].name", text.Replace("\"BOLT\"", "\"\\ud800BOLT\"")),
            ("cars[0].drive", ReplaceFirst(text, "\"drive\": \"", "\"drive\": \"\\udc00")),
            ("cars[0]", ReplaceFirst(text, "\"name\":", "\"\\ud800\": 1, \"name\":")),
        })
        {
            var e = Assert.Throws<ContentDataException>(() => RosterData.Parse(broken, "cars.json"));
            Assert.StartsWith("cars.json: " + field + ":", e.Message);
            // Guards against a message that gets the file name added at two levels on its way out.
            Assert.Equal(1, CountOf(e.Message, "cars.json"));
        }
    }

    /// <summary>
    /// The text sought must be present: otherwise IndexOf gives -1 and the slice throws, so a
    /// changed roster file cannot quietly leave a case unbroken.
    /// </summary>
    private static string ReplaceFirst(string s, string what, string with)
    {
        int at = s.IndexOf(what, StringComparison.Ordinal);
        return s[..at] + with + s[(at + what.Length)..];
    }

    /// <summary>
    /// Moves on by one character after a match, so overlapping matches count too: "aa" is found
    /// twice in "aaa". The part must not be empty.
    /// </summary>
    private static int CountOf(string s, string part)
    {
        int n = 0;
        for (int at = s.IndexOf(part, StringComparison.Ordinal); at >= 0; at = s.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Names come in roster order, so a position in this list is also the value stored under
    /// "pointer".
    /// </summary>
    private static List<string> RosterDataNames() => ShippedCars.Roster.Cars.Select(c => c.Name).ToList();
}
