namespace Redline.Tests.Desktop;

/// <summary>Options that look almost right are refused with the reason, not half-obeyed.</summary>
public sealed class OptionsTests
{
    [Theory]
    [InlineData(new[] { "--fullscreen=no" }, "--fullscreen takes no value, not '--fullscreen=no'")]
    [InlineData(new[] { "--no-vsync=1" }, "--no-vsync takes no value")]
    [InlineData(new[] { "--help=me" }, "--help takes no value")]
    [InlineData(new[] { "--fixed-step=on" }, "--fixed-step takes no value")]
    [InlineData(new[] { "--width", "--fullscreen" }, "--width needs a number (a whole number from 64 to 16384)")]
    [InlineData(new[] { "--height=" }, "--height needs a number")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a number: a whole number from 1 to 10000000, not '-5'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot saves a PNG: give a path ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--data-dir", "--verbose" }, "--data-dir needs a value")]
    public void A_value_where_none_belongs_a_missing_number_or_a_wrong_picture_type_exits_2(string[] args, string message)
    {
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll() }.Concat(args), TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
        Assert.Contains("Usage: Redline", run.Err);
    }
}

/// <summary>A window made larger stays on its monitor, with no window manager to move it.</summary>
public class WindowFitTests
{
    [Theory]
    // window edge, size, monitor start, monitor size → edge
    [InlineData(320, 1920, 0, 1920, 0)]      // grown to the monitor's width: back to its left edge
    [InlineData(320, 1600, 0, 1920, 320)]    // still fits where it stands
    [InlineData(500, 1600, 0, 1920, 320)]    // would overhang by 180: moved left by that much
    [InlineData(100, 2560, 0, 1920, 0)]      // larger than the monitor: its start edge shows
    [InlineData(2000, 1280, 1920, 1920, 2000)] // on a second monitor
    [InlineData(3000, 1280, 1920, 1920, 2560)]
    public void A_grown_window_is_moved_back_onto_its_monitor(int at, int size, int start, int monitor, int expected)
    {
        Assert.Equal(expected, Redline.Desktop.DesktopSettings.FitAxis(at, size, start, monitor));
    }
}
