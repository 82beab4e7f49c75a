namespace Redline.Platform.Storage;

/// <summary>
/// Crash-safe whole-file writes and bounded reads for the files of the data folder (saved progress,
/// records, ghosts, desktop settings): a write goes to a temporary file that is flushed to disk and
/// then renamed over the real one, so a kill at any moment leaves the old file or the new one.
/// </summary>
public static class DurableFile
{
    /// <summary>Largest file the game reads back from its data folder.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    /// <summary>The temporary file a write goes through; one left behind by a kill is incomplete.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>: temp file, flush, rename.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempPathFor(path);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Removes a temp file left by a write that was cut off; the real file is untouched.</summary>
    public static void DropLeftoverTemp(string path)
    {
        try { if (File.Exists(TempPathFor(path))) File.Delete(TempPathFor(path)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The whole file, or null when there is none. Throws <see cref="IOException"/> when it is larger than
    /// <paramref name="maxBytes"/> or cannot be read.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes = DefaultMaxBytes)
    {
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        var data = new byte[fs.Length];
        fs.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Moves a damaged file aside as <c>NAME.corrupt-TIME</c> and returns where it went, or a short reason
    /// in parentheses when it could not be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, aside); return aside; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not move it: " + e.Message + ")"; }
    }
}
