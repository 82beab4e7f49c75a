using System.Security.Cryptography;
using Redline.Content;
using Redline.Content.Records;
using Redline.Platform.Storage;
using Redline.Tests.Core;

namespace Redline.Tests.Reliability;

/// <summary>
/// One running copy holds its data folder; a second copy, however the folder is spelt and whatever was
/// put where a lock file used to be, writes and deletes nothing in it or below it, and says so.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FolderLockTests
{
    /// <summary>Everything in the folder, by relative path: what it is and what it holds.</summary>
    private static SortedDictionary<string, string> Snapshot(string dir)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var rel = Path.GetRelativePath(dir, path);
            all[rel] = FileKind.Of(path, follow: false) switch
            {
                FileKind.Kind.Link => "link " + new FileInfo(path).LinkTarget,
                FileKind.Kind.Folder => "folder",
                FileKind.Kind.Regular => $"file {File.GetUnixFileMode(path)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))}",
                var other => $"{other} {File.GetUnixFileMode(path)}",
            };
        }
        return all;
    }

    public static TheoryData<string> Cases => new()
    {
        "plain", "lock file is a folder", "lock file links to a device", "lock file is a pipe", "lock file is unwritable",
        "trailing slash", "a detour through ..", "a link to the folder",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    [Trait("Category", "Slow")]
    public void A_second_copy_writes_and_deletes_nothing_in_a_held_folder_and_says_so(string what)
    {
        var dir = ProbeProcess.TempDir();
        var lockFile = Path.Combine(dir, DataFolderLock.FileName(GameContent.Title));
        switch (what)
        {
            case "lock file is a folder": Directory.CreateDirectory(lockFile); break;
            case "lock file links to a device": File.CreateSymbolicLink(lockFile, "/dev/null"); break;
            case "lock file is a pipe": HostileFileTests.MakeFifo(lockFile); break;
            case "lock file is unwritable":
                File.WriteAllText(lockFile, "");
                File.SetUnixFileMode(lockFile, UnixFileMode.None);
                break;
        }
        // The first copy: it holds the folder and has saved progress, settings, a best time and its ghost,
        // and is in the middle of writing its ghost again (the temp file).
        using var held = DataFolderLock.TryTake(dir, GameContent.Title, out var problem);
        Assert.True(held != null, $"{what}: the first copy could not take the folder: {problem}");
        var first = PreferencesStore.Open(dir);
        first.SetInt("currency", 40000);
        first.Commit();
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"width\": 1600}");
        var book = RecordBook.Open(dir);
        book.Offer("LakeSide", 2, new BestRun(5000, "BOLT", Array.Empty<int>()));
        Assert.True(book.Save());
        var trace = new GhostTrace(3) { Car = "BOLT" };
        for (int i = 0; i < 3; i++) trace.Add(new System.Numerics.Vector3(i, 0, i), System.Numerics.Quaternion.Identity);
        GhostFile.Write(book.GhostPath("LakeSide", 2)!, trace, "LakeSide", 2);
        File.WriteAllText(DurableFile.TempPathFor(book.GhostPath("LakeSide", 2)!), "half a ghost");
        var before = Snapshot(dir);

        string spelt = what switch
        {
            "trailing slash" => dir + "/",
            "a detour through .." => Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "sub")).FullName, ".."),
            "a link to the folder" => LinkTo(dir),
            _ => dir,
        };
        if (what == "a detour through ..") before = Snapshot(dir);

        var lines = RunSecond(spelt);
        string all = string.Join("\n", lines);
        Assert.Equal(before, Snapshot(dir));
        // Said once, at the start; every refused write after it names the same reason.
        Assert.Single(lines, l => l.StartsWith("REPORT Another copy of Redline is using the data folder", StringComparison.Ordinal));
        Assert.Contains("SAVES False CURRENCY 40000", lines);
        foreach (var step in new[] { "SETTINGS", "GHOST", "SCREENSHOT", "REPLAY", "DELETE" })
            Assert.True(lines.Contains($"{step} refused: another copy of the game is using this data folder"), $"{what}: {step} was not refused:\n{all}");
        Assert.Contains("RECORDS refused", lines);
        Assert.Contains(lines, l => l.StartsWith("ASIDE (could not move it", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("REPORT Ghost file", StringComparison.Ordinal) && l.Contains("could not be removed"));

        // What was put where the lock file used to be is as it was: a link is not followed, a pipe not waited on.
        if (what == "lock file links to a device") Assert.Equal("/dev/null", new FileInfo(lockFile).LinkTarget);
        if (what == "lock file is a pipe") Assert.Equal(FileKind.Kind.Other, FileKind.Of(lockFile, follow: false));

        // The first copy gone, the folder is the second's under any spelling.
        held!.Dispose();
        Assert.Contains("SAVES True CURRENCY 40000", RunSecond(spelt));
    }

    private static string LinkTo(string dir)
    {
        var link = Path.Combine(ProbeProcess.TempDir(), "data-link");
        File.CreateSymbolicLink(link, dir);
        return link;
    }

    private static List<string> RunSecond(string dir)
    {
        using var p = ProbeProcess.Start("second", dir, "all");
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) != null) lines.Add(l);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the second copy ended with {p.ExitCode}: {err.Result}");
        return lines;
    }
}
