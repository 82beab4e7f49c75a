using System.Runtime;
using System.Runtime.CompilerServices;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// Compiled as it runs, the game spends most of its start-up compiling its own code on first use. The
/// runtime's start-up profile (the methods the last launch compiled, in the order it needed them) lets a
/// worker compile them ahead of the main thread from the second launch on. The profile is a cache, kept
/// outside the data folder: a missing, damaged or unwritable one costs only the speed-up, and a path that
/// is anything but a plain file (or nothing yet) switches it off, since the runtime would block on a pipe.
/// Natively compiled there is nothing to compile.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>The cache folder: <c>$XDG_CACHE_HOME/redline</c>, else <c>~/.cache/redline</c> (elsewhere the local application data's <c>Redline</c>).</summary>
    public static string? Folder()
    {
        if (!OperatingSystem.IsLinux())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.IsPathFullyQualified(local) ? Path.Combine(local, "Redline") : null;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "redline");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.IsPathFullyQualified(home) ? Path.Combine(home, ".cache", "redline") : null;
    }

    /// <summary>Starts compiling the last launch's start-up methods on a worker and recording this launch's.</summary>
    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || Folder() is not { } folder) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return; }
        if (FileKind.Of(folder) != FileKind.Kind.Folder) return;
        if (FileKind.Of(Path.Combine(folder, FileName)) is not (FileKind.Kind.Missing or FileKind.Kind.Regular)) return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
