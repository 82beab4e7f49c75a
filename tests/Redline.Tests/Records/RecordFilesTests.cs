/*
 * Checks the two kinds of record file on disk: the book of best runs per track and mode, and the
 * ghost traces kept beside it. The book tests open a book on a temporary folder, offer runs and
 * save, then open a second book on the same folder, since only that one shows what reached the
 * disk. The ghost tests encode a computed drive and either decode it again or spoil its bytes and
 * run a race through RecordsRig on top of them. Trace supplies the drive, so no recorded data is
 * needed.
 */
using System.Numerics;
using Redline.Content.Records;
using Redline.Platform.Scenes;
using Redline.Tests.Core;

namespace Redline.Tests.Records;

/// <summary>records.json and the ghost files: what is kept, what survives a reload, and what a bad file does.</summary>
public class RecordFilesTests
{
    /// <summary>
    /// The comparison is strict: against a best of 500 steps, 499 is kept while 500 and 501 are
    /// refused. A run of 0 steps is refused even by an empty book, which lets 0 stand for "no
    /// record" in these rows.
    /// </summary>
    [Theory]
    // earlier best (0: none), offered, kept?
    [InlineData(0, 500, true)]
    [InlineData(500, 499, true)]
    [InlineData(500, 500, false)]
    [InlineData(500, 501, false)]
    [InlineData(0, 0, false)]
    public void A_run_is_kept_only_when_faster_than_the_best_and_the_kept_one_is_what_a_reload_sees(int earlier, int offered, bool kept)
    {
        var dir = ProbeProcess.TempDir();
        var book = RecordBook.Open(dir);
        // The seed must itself be accepted, or the offer below would be compared with an empty
        // book instead of the earlier best.
        if (earlier > 0) { Assert.True(book.Offer("LakeSide", 2, new BestRun(earlier, "Old", new[] { 100 }))); book.Save(); }
        Assert.Equal(kept, book.Offer("LakeSide", 2, new BestRun(offered, "New", new[] { 90, 200 })));
        book.Save();
        var again = RecordBook.Open(dir).Best("LakeSide", 2);
        int expected = kept ? offered : earlier;
        if (expected == 0) { Assert.Null(again); return; }
        Assert.Equal(expected, again!.Steps);
        Assert.Equal(kept ? "New" : "Old", again.Car);
        Assert.Equal(kept ? new[] { 90, 200 } : new[] { 100 }, again.Splits);
        // Mode 1 was never offered a run, so finding one there would mean that modes of a track
        // share a record.
        Assert.Null(RecordBook.Open(dir).Best("LakeSide", 1));
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, a root that is an array, a version
    /// the book does not take, a negative step count and a mode word it does not accept. One bad
    /// record is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":7,\"records\":[]}")]
    [InlineData("{\"version\":1,\"records\":[{\"track\":\"LakeSide\",\"mode\":\"timetrial\",\"steps\":-4,\"car\":\"x\"}]}")]
    [InlineData("{\"version\":1,\"records\":[{\"track\":\"LakeSide\",\"mode\":\"sprint\",\"steps\":40,\"car\":\"x\"}]}")]
    public void A_corrupt_records_file_is_set_aside_with_one_line_and_the_book_starts_empty(string content)
    {
        var dir = ProbeProcess.TempDir();
        var path = Path.Combine(dir, RecordBook.FileName);
        File.WriteAllText(path, content);
        var lines = new List<string>();
        var book = RecordBook.Open(dir, lines.Add);
        Assert.Single(lines);
        Assert.Empty(book.All);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir, RecordBook.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The game goes on: the next best is written to a fresh file.
        Assert.True(book.Offer("LakeSide", 1, new BestRun(300, "Car", Array.Empty<int>())));
        Assert.True(book.Save());
        Assert.Equal(300, RecordBook.Open(dir).Best("LakeSide", 1)!.Steps);
    }

    [Fact]
    public void Clearing_a_track_removes_its_records_and_ghosts_and_nothing_else()
    {
        var dir = ProbeProcess.TempDir();
        var book = RecordBook.Open(dir);
        var trace = Trace(50);
        foreach (var track in new[] { "LakeSide", "Desert" })
            for (int mode = 1; mode <= 3; mode++)
            {
                // Steps are 100, 200 and 300 for modes 1 to 3, so a record that turned up under
                // the wrong mode would show in the comparison below.
                book.Offer(track, mode, new BestRun(100 * mode, "Car", Array.Empty<int>()));
                GhostFile.Write(book.GhostPath(track, mode)!, trace, track, mode);
            }
        book.Save();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"currency\":5}");
        // The result counts the records removed, one for each of the three modes. No Save follows,
        // so the second book sees the clearing only if ClearTrack wrote it to disk itself.
        Assert.Equal(3, book.ClearTrack("LakeSide"));

        var again = RecordBook.Open(dir);
        for (int mode = 1; mode <= 3; mode++)
        {
            Assert.Null(again.Best("LakeSide", mode));
            Assert.False(File.Exists(again.GhostPath("LakeSide", mode)));
            Assert.Equal(100 * mode, again.Best("Desert", mode)!.Steps);
            Assert.True(File.Exists(again.GhostPath("Desert", mode)));
        }
        Assert.Equal("{\"currency\":5}", File.ReadAllText(Path.Combine(dir, "preferences.json")));
    }

    /// <summary>
    /// Each sample depends on its index alone, so equal lengths give equal traces. Steady travel is
    /// mixed with a small sine and cosine wobble, so neighbouring samples differ by uneven amounts.
    /// </summary>
    private static GhostTrace Trace(int n)
    {
        var t = new GhostTrace(n) { Car = "Starter" };
        for (int i = 0; i < n; i++)
            t.Add(new Vector3(100.123f + i * 0.37f, 0.3f + 0.01f * MathF.Sin(i), -50 + i * 0.9f),
                  Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.031f, 0.02f * MathF.Cos(i), -0.015f)));
        return t;
    }

    [Fact]
    public void A_ghost_file_round_trips_within_5_cm_and_1_degree_and_three_minutes_stay_well_under_a_megabyte()
    {
        var t = Trace(9001); // three minutes of steps and the grid pose
        var bytes = GhostFile.Encode(t, "LakeSide", 2);
        // This leaves about 22 bytes for each of the 9001 samples, less than the 28 that three
        // position floats and four rotation floats take as they stand, so the encoding has to pack
        // them.
        Assert.True(bytes.Length < 200_000, $"{bytes.Length} bytes");
        var back = GhostFile.Decode(bytes, "LakeSide", 2, out var why)!;
        Assert.True(back != null, why);
        Assert.Equal(t.Count, back.Count);
        Assert.Equal("Starter", back.Car);
        for (int i = 0; i < t.Count; i++)
        {
            Assert.True(Vector3.Distance(t.Positions[i], back.Positions[i]) < 0.05f);
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because q and -q are the same rotation, and the cap at 1
            // because rounding can push the product just past it, where Acos gives NaN.
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(t.Rotations[i], back.Rotations[i])))) * 180f / MathF.PI;
            Assert.True(angle < 1f, $"sample {i}: {angle}°");
        }
    }

    public static TheoryData<string, string> BadGhosts => new()
    {
        { "truncated", "cut short" },
        { "one byte flipped", "damaged" },
        { "another track's", "belongs to Desert" },
        { "another mode's", "belongs to LakeSide in duo" },
        { "not a ghost", "not a ghost file" },
        { "a later version", "version" },
        { "empty", "not a ghost file" },
    };

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void A_bad_ghost_file_is_ignored_with_one_line_and_the_race_runs_without_it(string kind, string reason)
    {
        var dir = ProbeProcess.TempDir();
        var path = RecordBook.Open(dir).GhostPath(RecordsRig.TrackScene, 2)!;
        var good = GhostFile.Encode(Trace(400), RecordsRig.TrackScene, 2);
        // The "another mode's" file differs from the race in its track as well as its mode, and
        // the expected line names both.
        byte[] bad = kind switch
        {
            "truncated" => good[..(good.Length - 37)],
            "one byte flipped" => Flip(good, good.Length / 2),
            "another track's" => GhostFile.Encode(Trace(400), "Desert", 2),
            "another mode's" => GhostFile.Encode(Trace(400), "LakeSide", 3),
            "not a ghost" => "{\"version\":1}"u8.ToArray(),
            "a later version" => Version(good, 2),
            _ => Array.Empty<byte>(),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bad);

        var log = new MemoryLog();
        var rig = new RecordsRig(dir, log: log).Start(2);
        Assert.True(rig.Drive());
        Assert.Null(rig.Records.Ghost);
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
        // The finished race still keeps its best and writes a good ghost over the bad one.
        Assert.True(rig.Records.NewBest);
        Assert.NotNull(GhostFile.Read(path, RecordsRig.TrackScene, 2, out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Inverting one bit guarantees a different byte whatever was there; the clone leaves the
    /// caller's array intact.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }
    /// <summary>
    /// Stores v in bytes 4 and 5, low byte first: 2 becomes 02 00.
    /// </summary>
    private static byte[] Version(byte[] b, ushort v) { var c = (byte[])b.Clone(); c[4] = (byte)v; c[5] = (byte)(v >> 8); return c; }
}
