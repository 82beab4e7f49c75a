using System.Collections.Concurrent;

namespace Redline.Platform.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on a small file in the folder, held for the
/// life of the process. The system drops it when the process ends, however it ends, so a copy that
/// was killed never blocks the next one. A copy that finds the lock taken writes nothing into the
/// folder (see <see cref="IsHeldElsewhere"/>): two copies saving in turn would erase each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "redline.lock";

    // Folders whose lock another process holds, as this process found them.
    private static readonly ConcurrentDictionary<string, byte> s_heldElsewhere = new(StringComparer.Ordinal);

    // Folders this process holds; a second take in the same process is refused without marking the folder.
    private static readonly ConcurrentDictionary<string, byte> s_heldHere = new(StringComparer.Ordinal);

    private FileStream? _file;

    private DataFolderLock(string folder, FileStream file) { Folder = folder; _file = file; }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when another running copy holds it (then
    /// <paramref name="problem"/> says so) or when the folder cannot hold a lock file at all (then the
    /// saves fail and report on their own, and <paramref name="problem"/> is null).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        if (s_heldHere.ContainsKey(full))
        {
            problem = $"The data folder {full} is already in use by this copy of Redline: this store saves nothing.";
            return null;
        }
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite,
                NativeFiles.ManagedLocking ? FileShare.None : FileShare.ReadWrite, 1);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The runtime's own sharing check found the file in exclusive use.
            return Elsewhere(full, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            if (!NativeFiles.TryLockExclusive(file)) { file.Dispose(); return Elsewhere(full, out problem); }
            // Who holds it, for a person looking into the folder.
            file.SetLength(0);
            var line = System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId + "\n");
            file.Write(line);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            return null;
        }
        s_heldElsewhere.TryRemove(full, out _);
        s_heldHere[full] = 1;
        return new DataFolderLock(full, file);
    }

    private static DataFolderLock? Elsewhere(string folder, out string? problem)
    {
        s_heldElsewhere[folder] = 1;
        problem = $"Another copy of Redline is using the data folder {folder}: this copy saves nothing (quit the other copy to save progress).";
        return null;
    }

    /// <summary>Whether <paramref name="path"/> lies in a data folder another running copy holds.</summary>
    public static bool IsHeldElsewhere(string path)
    {
        if (s_heldElsewhere.IsEmpty) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return dir != null && s_heldElsewhere.ContainsKey(dir);
    }

    /// <summary>Lets the folder go (a closing process lets it go anyway).</summary>
    public void Dispose()
    {
        if (_file == null) return;
        _file.Dispose();
        _file = null;
        s_heldHere.TryRemove(Folder, out _);
    }
}
