namespace Redline.Platform.Storage;

/// <summary>
/// Crash-safe whole-file writes and bounded reads for the files of the data folder (saved progress,
/// records, ghosts, desktop settings): a write goes to a temporary file that is flushed to disk and
/// then renamed over the real one, so a kill at any moment leaves the old file or the new one.
/// </summary>
/// <remarks>
/// A symbolic link in place of a file is written through: the link stays and its target is replaced
/// the same crash-safe way, next to the target. A target that is not a plain file (a device, a pipe,
/// a folder) is refused, as is a file the player made read-only. Reads open plain files only, never
/// wait on a pipe and never read more than their bound. Nothing is written, moved or deleted in a data
/// folder that another copy of the game holds.
/// </remarks>
public static class DurableFile
{
    /// <summary>Largest file the game reads back from its data folder.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    /// <summary>The moments inside a write, in order; a kill at any of them must leave a whole file.</summary>
    internal enum Phase { Open, Write, Flush, Rename, Done }

    // A test seam: called at each phase of each write on this flow of control. It may throw to stand
    // for a failing disk, or end the process to stand for a kill. Off (null) in the game.
    private static readonly AsyncLocal<Action<string, Phase>?> s_hook = new();

    internal static Action<string, Phase>? Hook
    {
        get => s_hook.Value;
        set => s_hook.Value = value;
    }

    /// <summary>The temporary file a write goes through; one left behind by a kill is incomplete.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    private const string Barred = "another copy of the game is using this data folder";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>: temp file, flush, rename. Without
    /// <paramref name="durable"/> the flush to disk is left out (a file rewritten many times a second whose
    /// loss in a power cut costs nothing), the rest is the same.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        if (DataFolderLock.IsBarred(path)) throw new IOException(Barred);
        var target = FinalTarget(path);
        if (target != path && DataFolderLock.IsBarred(target)) throw new IOException(Barred);
        var kind = FileKind.Of(target);
        if (kind != FileKind.Kind.Missing)
        {
            if (kind != FileKind.Kind.Regular) throw new IOException("it is not a plain file (a device, a pipe or a folder)");
            if (File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly))
                throw new UnauthorizedAccessException("the file is read-only");
        }
        var tmp = TempPathFor(target);
        var hook = Hook;
        try
        {
            // Whatever sits at the temp path (a leftover, or a link planted there) goes; the temp is then
            // created fresh, which never follows a link.
            DeleteIfThere(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                hook?.Invoke(target, Phase.Open);
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                if (hook != null) { fs.Flush(); hook(target, Phase.Write); }
                fs.Write(bytes[half..]);
                hook?.Invoke(target, Phase.Flush);
                fs.Flush(flushToDisk: durable);
            }
            hook?.Invoke(target, Phase.Rename);
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { DeleteIfThere(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (durable) NativeFiles.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(target)));
        hook?.Invoke(target, Phase.Done);
    }

    /// <summary>Deletes a file (a link, not what it leads to); nothing there is fine. Throws in a folder another copy holds.</summary>
    public static void Delete(string path)
    {
        if (DataFolderLock.IsBarred(path)) throw new IOException(Barred);
        DeleteIfThere(path);
    }

    /// <summary>Makes a folder and the folders above it as needed. Throws in a folder another copy holds.</summary>
    public static void CreateFolder(string path)
    {
        if (DataFolderLock.IsBarred(path)) throw new IOException(Barred);
        Directory.CreateDirectory(path);
    }

    /// <summary>Removes a temp file left by a write that was cut off; the real file is untouched.</summary>
    public static void DropLeftoverTemp(string path)
    {
        if (DataFolderLock.IsBarred(path)) return; // the other copy may be writing it right now
        try { DeleteIfThere(TempPathFor(FinalTarget(path))); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The whole file, or null when there is none. Throws <see cref="UnusableFileException"/> when it is
    /// larger than <paramref name="maxBytes"/> or is not a plain file (a device, a pipe, a folder), and
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes = DefaultMaxBytes)
    {
        if (FileKind.Of(path) == FileKind.Kind.Missing) return null;
        using var fs = NativeFiles.OpenPlainFileForReading(path, out long length);
        if (length > maxBytes) throw TooLarge(maxBytes);
        // The size may change under us or lie (some special files say 0): read to the end, but never past the bound.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static UnusableFileException TooLarge(int maxBytes) => new($"it is larger than {maxBytes} bytes");

    /// <summary>
    /// Moves a damaged file aside as <c>NAME.corrupt-TIME</c> and returns where it went, or a short reason
    /// in parentheses when it could not be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        if (DataFolderLock.IsBarred(path)) return "(could not move it: " + Barred + ")";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; FileKind.Of(aside, follow: false) != FileKind.Kind.Missing; n++) aside = $"{path}.corrupt-{stamp}-{n}";
        // A link is moved as a link: its target is left alone.
        try
        {
            if (FileKind.Of(path, follow: false) == FileKind.Kind.Folder) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not move it: " + e.Message + ")"; }
    }

    /// <summary>Where a write of <paramref name="path"/> lands: the path itself, or the end of its chain of links.</summary>
    internal static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return path;
        try { return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path; }
        catch (IOException) { throw new IOException("it is a link that leads nowhere (a loop of links)"); }
    }

    private static void DeleteIfThere(string path)
    {
        if (FileKind.Of(path, follow: false) != FileKind.Kind.Missing) File.Delete(path);
    }
}
