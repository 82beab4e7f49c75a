using System.Runtime.InteropServices;
using Redline.Platform.Scenes;

namespace Redline.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a log-out, Ctrl+C, a closed terminal) end the game the way its QUIT button
/// does: the frame loop stops and the last save is tried for its second or two, instead of the process
/// vanishing with progress unsaved. A second signal while that runs ends the process at once.
/// </summary>
internal static class QuitSignals
{
    private static volatile Engine? s_engine;
    private static volatile bool s_signalled;

    public static IDisposable Register()
    {
        var registrations = new List<PosixSignalRegistration>();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return new Registrations(registrations);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        return new Registrations(registrations);
    }

    /// <summary>The engine to stop; a signal that came before it stops it at its first frame.</summary>
    public static void Attach(Engine engine)
    {
        s_engine = engine;
        if (s_signalled) engine.Quit();
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (s_signalled) return; // the second one: the system's own handling ends the process
        context.Cancel = true;
        s_signalled = true;
        s_engine?.Quit();
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
