using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Redline.BareWindow;

/// <summary>
/// The floor the game's window figures are read against: a raylib window opened the way the game opens
/// its own (hidden until the first frame, resizable, no vsync) that only clears and swaps. Prints the
/// time from process start to its first frame and the mean clear+swap frame after a warm-up.
/// Usage: Redline.BareWindow WIDTH HEIGHT FRAMES
/// </summary>
public static class Program
{
    private const int WarmFrames = 60;

    public static int Main(string[] args)
    {
        int width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        int height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Frame();
        double first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        var sw = new Stopwatch();
        for (int i = 1; i < frames; i++)
        {
            if (i == WarmFrames) sw.Start();
            Frame();
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "metric bare.first_frame_ms {0:0} ms", first));
        if (frames > WarmFrames) Console.WriteLine(string.Format(inv, "metric bare.frame_ms {0:0.###} ms", sw.Elapsed.TotalMilliseconds / (frames - WarmFrames)));
        Raylib.CloseWindow();
        return 0;
    }

    private static void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 150, 190, 255));
        Raylib.EndDrawing();
    }
}
