using System.Diagnostics.CodeAnalysis;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Reflection;
using System.Runtime.CompilerServices;
using Redline.Content;
using Redline.Content.Data;
using Redline.Content.Tracks;

namespace Redline.Desktop;

/// <summary>
/// Compiled as it runs, the game's first track load spent most of its time compiling the code a track
/// is built with. While the garage shows, a worker makes one track's geometry and throws it away (that
/// code is pure: it runs on a worker in every load) and compiles, without running them, the methods of
/// the assemblies a track's build goes through. Nothing is built into any scene, so no result changes.
/// Natively compiled there is nothing to do.
/// </summary>
public static class TrackWarmUp
{
    /// <summary>Starts the warm-up on a thread of its own; the task ends when it is done (at once natively compiled).</summary>
    public static Task Start(ContentSource content) =>
        RuntimeFeature.IsDynamicCodeCompiled
            ? Task.Factory.StartNew(() => Run(content), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : Task.CompletedTask;

    private static void Run(ContentSource content)
    {
        // The last track, not the first: which track a player picks first is not known, and the
        // geometry's code is the same for all.
        var (_, file) = GameContent.Tracks[^1];
        try { TrackGenerator.Prepare(content.LoadMap(file), content.Roster); }
        catch (Exception e) when (e is ContentDataException or IOException or UnauthorizedAccessException) { } // said when that track is loaded
        // The physics library's mesh (a data structure of its own; no world or shape is made): its
        // dictionaries of the library's own value types are compiled for them on first use.
        var corners = new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 0, 1), new JVector(1, 0, 1) };
        _ = new TriangleMesh(corners, new[] { 0, 1, 2, 2, 1, 3 }, true);
        foreach (var assembly in new[] { typeof(TrackGenerator).Assembly, typeof(Platform.Scenes.Engine).Assembly, typeof(Game.data.Tags).Assembly, typeof(Jitter2.World).Assembly })
            Compile(assembly);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles what the build kept; a trimmed-away type is not there to compile.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only compiles what the build kept.")]
    private static void Compile(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in types)
        {
            // Open generic code has no one compiled form to make; a delegate's methods are the runtime's.
            if (type == null || type.ContainsGenericParameters || type.IsSubclassOf(typeof(Delegate))) continue;
            foreach (var method in type.GetMethods(all))
                if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method.MethodHandle);
            foreach (var constructor in type.GetConstructors(all))
                if (!constructor.IsStatic) Prepare(constructor.MethodHandle);
        }
    }

    private static void Prepare(RuntimeMethodHandle method)
    {
        // A method the runtime provides has no body of its own to compile.
        try { RuntimeHelpers.PrepareMethod(method); }
        catch (PlatformNotSupportedException) { }
    }
}
