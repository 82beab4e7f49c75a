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
