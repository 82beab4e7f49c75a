using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Redline.Platform.Storage;

/// <summary>What kind of thing a path names.</summary>
internal static class FileKind
{
    public enum Kind { Missing, Regular, Folder, Link, Other, Unknown }

    /// <summary>
    /// The kind of <paramref name="path"/>; with <paramref name="follow"/> a link counts as what it leads to
    /// (a link that leads nowhere is missing), without it a link is a link.
    /// </summary>
    public static Kind Of(string path, bool follow = true)
    {
        if (NativeFiles.TryKind(path, follow, out var kind)) return kind;
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (!follow) return Kind.Link;
            FileSystemInfo? final;
            try { final = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { return Kind.Missing; }
            if (final == null || !final.Exists) return Kind.Missing;
            return final is DirectoryInfo || final.Attributes.HasFlag(FileAttributes.Directory) ? Kind.Folder
                : final.Attributes.HasFlag(FileAttributes.Device) ? Kind.Other : Kind.Regular;
        }
        if (Directory.Exists(path)) return Kind.Folder;
        if (!info.Exists) return Kind.Missing;
        return info.Attributes.HasFlag(FileAttributes.Device) ? Kind.Other : Kind.Regular;
    }
}

/// <summary>A file the game refuses for what it is (a device, a pipe, a folder, too large), not for an error reading it.</summary>
public sealed class UnusableFileException(string message) : IOException(message);

/// <summary>A folder's identity: its device and inode where the system offers them, else its resolved full path.</summary>
public readonly record struct FolderId(ulong Device, ulong Inode, string? FullPath);

/// <summary>
/// The few system calls the managed file API does not offer on Linux: an open that never waits on a
/// pipe, the type of what was opened, and a flush of a folder after a rename. Elsewhere the managed
/// API stands in.
/// </summary>
internal static class NativeFiles
{
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_INO = 0x100, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40, EPERM = 1;
    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    // The flag values above are the common Linux ones (x86, ARM, RISC-V); other systems use the managed API.
    private static readonly bool s_native = OperatingSystem.IsLinux() &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm or Architecture.RiscV64;
    private static bool s_statxMissing;

    private static bool Native => s_native && !s_statxMissing;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int SysClose(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int SysFsync(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int SysFlock(nint fd, int operation);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static int Statx(int dirfd, string path, int flags, out int mode, out long size) =>
        Statx(dirfd, path, flags, out mode, out size, out _);

    /// <summary>
    /// statx's record has one layout on every Linux: the mode is a 16-bit value at 28, the inode 64 bits
    /// at 32, the size 64 bits at 40, the device's major and minor numbers 32 bits each at 136 and 140.
    /// </summary>
    private static unsafe int Statx(int dirfd, string path, int flags, out int mode, out long size, out FolderId id)
    {
        byte* buf = stackalloc byte[256];
        mode = 0; size = 0; id = default;
        int r;
        try { r = SysStatx(dirfd, path, flags, STATX_TYPE | STATX_SIZE | STATX_INO, buf); }
        catch (EntryPointNotFoundException) { s_statxMissing = true; return -2; }
        if (r != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 38) { s_statxMissing = true; return -2; } // ENOSYS: an old kernel
            return errno;
        }
        mode = *(ushort*)(buf + 28);
        size = *(long*)(buf + 40);
        id = new FolderId(((ulong)*(uint*)(buf + 136) << 32) | *(uint*)(buf + 140), *(ulong*)(buf + 32), null);
        return 0;
    }

    /// <summary>
    /// What a folder is, whatever its spelling (a trailing slash, "..", a link on the way): its device and
    /// inode here; its full path elsewhere. False when there is nothing at <paramref name="path"/>.
    /// </summary>
    public static bool TryIdentify(string path, out FolderId id)
    {
        if (Native)
        {
            int r = Statx(AT_FDCWD, path, 0, out _, out _, out id);
            if (r != -2) return r == 0;
        }
        id = default;
        try
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            var info = new DirectoryInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } final) full = Path.TrimEndingDirectorySeparator(final.FullName);
            if (!Directory.Exists(full) && !File.Exists(full)) return false;
            id = new FolderId(0, 0, full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public static bool TryKind(string path, bool follow, out FileKind.Kind kind)
    {
        kind = FileKind.Kind.Unknown;
        if (!Native) return false;
        int r = Statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, out int mode, out _);
        if (r == -2) return false;
        kind = r switch
        {
            0 => (mode & S_IFMT) switch
            {
                S_IFREG => FileKind.Kind.Regular,
                S_IFDIR => FileKind.Kind.Folder,
                S_IFLNK => FileKind.Kind.Link,
                _ => FileKind.Kind.Other,
            },
            ENOENT or ENOTDIR => FileKind.Kind.Missing,
            ELOOP => FileKind.Kind.Missing,
            _ => FileKind.Kind.Unknown,
        };
        return true;
    }

    internal const string NotPlain = "it is not a plain file (a device, a pipe or a folder)";

    /// <summary>
    /// Opens a plain file for reading. A device, a pipe or a folder is refused before it is opened, and
    /// again by what was opened (the path may have changed in between); the open never waits on a pipe.
    /// </summary>
    public static FileStream OpenPlainFileForReading(string path, out long length)
    {
        ReadHook?.Invoke(path);
        var kind = FileKind.Of(path);
        if (kind is FileKind.Kind.Folder or FileKind.Kind.Other) throw new UnusableFileException(NotPlain);
        if (!Native)
        {
            var managed = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            length = managed.Length;
            return managed;
        }
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY, 0);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int r = Statx(fd, "", AT_EMPTY_PATH, out int mode, out length);
            if (r == -2) { length = new FileInfo(path).Length; }
            else if (r != 0) throw Failure(r);
            else if ((mode & S_IFMT) != S_IFREG) throw new UnusableFileException(NotPlain);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Flushes a folder's entries, so a rename in it survives a power cut too. Best effort.</summary>
    public static void SyncFolder(string? folder)
    {
        if (!s_native || string.IsNullOrEmpty(folder)) return;
        int fd = SysOpen(folder, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return;
        SysFsync(fd);
        SysClose(fd);
    }

    /// <summary>
    /// Takes the exclusive lock of a folder itself, without waiting: a folder can always be opened for
    /// reading without side effects, whatever anyone put inside it. Returns the open folder, which holds
    /// the lock until it is closed; null with <paramref name="heldElsewhere"/> when another process holds
    /// it; throws when it cannot be locked at all. Null without it where there is no flock.
    /// </summary>
    public static SafeFileHandle? TryLockFolder(string folder, out bool heldElsewhere, out FolderId id)
    {
        heldElsewhere = false;
        id = default;
        if (!s_native) return null;
        int fd = SysOpen(folder, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY, 0);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int r = Statx(fd, "", AT_EMPTY_PATH, out int mode, out _, out id);
            if (r == -2) { handle.Dispose(); return null; }
            if (r != 0) throw Failure(r);
            if ((mode & S_IFMT) != S_IFDIR) throw new IOException("it is not a folder");
            if (SysFlock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EWOULDBLOCK) throw Failure(errno);
                heldElsewhere = true;
                handle.Dispose();
                return null;
            }
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether the managed open should ask for exclusive use itself (where there is no flock).</summary>
    public static bool ManagedLocking => !s_native;

    /// <summary>A test seam: called with each path before it is opened for reading; may throw to stand for a read error.</summary>
    private static readonly AsyncLocal<Action<string>?> s_readHook = new();

    internal static Action<string>? ReadHook
    {
        get => s_readHook.Value;
        set => s_readHook.Value = value;
    }

    private static Exception Failure(int errno)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        return errno is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
    }
}
