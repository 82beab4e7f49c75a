namespace Redline.Tests.Desktop;

/// <summary>The lit shaders compile on the software rasteriser and light the scene, not the unlit fallback.</summary>
[Collection("window")]
public sealed class LitShaderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-lit-" + Guid.NewGuid().ToString("N"));

    public LitShaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    [Trait("Category", "Slow")]
    public void Both_lit_programs_compile_and_the_shiny_red_box_is_lit_red()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(_dir, "demo.png");
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.DevDll(), "--scene", "demo", "--screenshot", shot, "--frames", "12", "--data-dir", Path.Combine(_dir, "d") },
            TimeSpan.FromSeconds(120), x.Env);
        Assert.True(run.Code == 0, $"exit {run.Code}: {Text.Tail(run.Err)}");
        Assert.DoesNotContain("did not compile", run.Out + run.Err);
        var (w, _, rgb) = DesktopProcess.ReadImage(shot);
        // The demo's red box (glossy, so drawn by the shiny-surface program) sits in the middle of the picture.
        int red = 0;
        for (int y = 300; y < 420; y++)
            for (int px = 560; px < 720; px++)
            {
                int i = (y * w + px) * 3;
                if (rgb[i] > 120 && rgb[i] > 2 * rgb[i + 1] && rgb[i] > 2 * rgb[i + 2]) red++;
            }
        Assert.True(red > 1000, $"only {red} red pixels where the lit red box should be");
    }
}
