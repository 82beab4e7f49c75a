using System.Collections.Concurrent;

namespace Redline.Platform.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on the folder itself, held for the life of the
/// process. The system drops it when the process ends, however it ends, so a copy that was killed never
/// blocks the next one. Nothing put inside the folder can switch it off, and every spelling of the folder
/// (a trailing slash, "..", a link to it) names the same lock. A copy that does not hold the lock writes
/// and deletes nothing in the folder or below it (see <see cref="IsBarred"/>): two copies saving in turn
/// would erase each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Where there is no folder lock (not Linux), a lock file in the folder stands in: the game's name and ".lock".</summary>
    public static string FileName(string game) => game.ToLowerInvariant() + ".lock";

    // Folders this process must not write in: another copy holds them, or their lock could not be taken.
    private static readonly ConcurrentDictionary<FolderId, byte> s_barred = new();

    // Folders this process holds; a second take in the same process is refused without barring the folder.
    private static readonly ConcurrentDictionary<FolderId, byte> s_heldHere = new();

    private IDisposable? _handle;
    private readonly FolderId _id;

    private DataFolderLock(string folder, FolderId id, IDisposable handle) { Folder = folder; _id = id; _handle = handle; }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Null when it cannot be had, for whatever reason:
    /// <paramref name="problem"/> then says why in one line, and the folder is barred to this process.
    /// </summary>
    /// <param name="game">The game's name, as the player knows it, for the lines that say who holds the folder.</param>
    public static DataFolderLock? TryTake(string folder, string game, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(folder);
        if (NativeFiles.TryIdentify(full, out var known) && s_heldHere.ContainsKey(known))
        {
            problem = $"The data folder {full} is already in use by this copy of {game}: this store saves nothing.";
            return null;
        }
        IDisposable handle;
        FolderId id;
        try
        {
            var folderHandle = NativeFiles.TryLockFolder(full, out bool elsewhere, out id);
            if (elsewhere) return Refuse(id, out problem, InUse(full, game));
            if (folderHandle != null) handle = folderHandle;
            else
            {
                // No folder lock on this system: a file in the folder, opened for exclusive use.
                if (!NativeFiles.TryIdentify(full, out id)) id = new FolderId(0, 0, full);
                var path = Path.Combine(full, FileName(game));
                try { handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
                catch (IOException) when (File.Exists(path)) { return Refuse(id, out problem, InUse(full, game)); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!NativeFiles.TryIdentify(full, out id)) id = new FolderId(0, 0, full);
            return Refuse(id, out problem, $"The data folder {full} cannot be locked ({e.Message}): this copy saves nothing, so that it cannot overwrite another copy's progress.");
        }
        s_barred.TryRemove(id, out _);
        s_heldHere[id] = 1;
        return new DataFolderLock(full, id, handle);
    }

    private static string InUse(string folder, string game) =>
        $"Another copy of {game} is using the data folder {folder}: this copy saves nothing (quit the other copy to save progress).";

    private static DataFolderLock? Refuse(FolderId id, out string? problem, string why)
    {
        s_barred[id] = 1;
        problem = why;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="path"/> lies in a data folder this process may not write in (another copy
    /// holds it, or its lock could not be taken), at any depth: ghosts, screenshots, temp files and any
    /// folder added later are covered alike.
    /// </summary>
    public static bool IsBarred(string path)
    {
        if (s_barred.IsEmpty) return false;
        string? at;
        try { at = Path.GetFullPath(path); }
        catch (ArgumentException) { return false; }
        for (; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (NativeFiles.TryIdentify(at, out var id) && s_barred.ContainsKey(id)) return true;
        return false;
    }

    /// <summary>Lets the folder go (a closing process lets it go anyway).</summary>
    public void Dispose()
    {
        if (_handle == null) return;
        _handle.Dispose();
        _handle = null;
        s_heldHere.TryRemove(_id, out _);
    }
}
