using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// A development aid beside the telemetry: with <c>--pace PATH</c> the game makes PATH, eight bytes that
/// hold a frame number, and a tool that drives it from outside raises that number as it reads the
/// telemetry. While it is above zero the game ends no frame past it until it grows, so a tool steering
/// a car is never later than it allows, however busy the machine; zero lets the game run free.
/// Off (and free) otherwise. The game only waits here: what it simulates is the same either way.
/// </summary>
internal sealed class FramePace
{
    /// <summary>A tool that raises nothing for this long has gone: the game runs on free, and says so.</summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(60);

    private readonly Engine _engine;
    // Kept for the game's life: the view reads the tool's number straight from the shared page.
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly TextWriter _errors;
    private bool _free;

    private FramePace(Engine engine, MemoryMappedFile file, TextWriter errors)
    {
        _engine = engine; _file = file; _errors = errors;
        _view = file.CreateViewAccessor(0, sizeof(long), MemoryMappedFileAccess.Read);
    }

    /// <summary>Makes <paramref name="path"/> holding zero and waits on it at the end of every frame; false with a line said when it cannot.</summary>
    public static bool Attach(Engine engine, string path, TextWriter errors)
    {
        var full = Path.GetFullPath(path);
        try
        {
            // Made by the game, by temp-and-rename like the telemetry: never opened through a pipe or a link left there.
            DurableFile.Write(full, new byte[sizeof(long)], durable: false);
            var pace = new FramePace(engine, MemoryMappedFile.CreateFromFile(full, FileMode.Open, null, sizeof(long), MemoryMappedFileAccess.Read), errors);
            engine.FrameEnded += _ => pace.AfterFrame();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(SafeLine.Escape($"Pace: cannot use {full}: {e.Message}; the game runs free."));
            return false;
        }
    }

    private void AfterFrame()
    {
        if (_free) return;
        long frame = _engine.Clock.FrameCount;
        long waiting = 0;
        while (true)
        {
            long allowed = _view.ReadInt64(0);
            if (allowed <= 0 || allowed > frame) return;
            if (waiting == 0) waiting = Stopwatch.GetTimestamp();
            else if (Stopwatch.GetElapsedTime(waiting) > GiveUp)
            {
                _free = true;
                _errors.WriteLine($"Pace: no word for {GiveUp.TotalSeconds:0} s at frame {frame}; the game runs free.");
                return;
            }
            Thread.Sleep(1);
        }
    }
}
