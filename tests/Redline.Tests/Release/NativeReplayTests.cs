using Redline.Tests.Desktop;

namespace Redline.Tests.Release;

/// <summary>
/// The natively compiled game simulates exactly as the JIT-compiled one: the replay program, compiled
/// with NativeAOT as the Linux package is, ends its race with the same bits as the replay run here.
/// </summary>
[Collection("native-replay")]
[Trait("Category", "Slow")]
public sealed class NativeReplayTests : IDisposable
{
    private readonly string _dir = ReleaseBuild.TempDir("native-replay");

    public void Dispose() => ReleaseBuild.Delete(_dir);

    [Fact]
    public void A_race_replayed_by_the_natively_compiled_build_ends_bit_for_bit_as_under_the_jit()
    {
        var project = Path.Combine(DesktopProcess.RepoRoot(), "tests", "Redline.Replay", "Redline.Replay.csproj");
        var output = Path.Combine(_dir, "publish");
        // The same build settings as the Linux package's game; warnings (trim or AOT) fail the build.
        ReleaseBuild.Run("dotnet", "publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true",
            "-p:DisableTransitiveFrameworkReferenceDownloads=true", "--artifacts-path", Path.Combine(_dir, "build"), "-o", output, "-nologo", "-v:q");
        var exe = Path.Combine(output, "Redline.Replay");
        Assert.True(File.Exists(exe), "the native replay was not built");
        Assert.False(File.Exists(Path.Combine(output, "Redline.Replay.dll")), "the replay was not compiled natively");

        var native = DesktopProcess.Run(exe, new[] { "30" }, TimeSpan.FromMinutes(5));
        Assert.True(native.Code == 0, $"the native replay exited with {native.Code}: {native.Err}");
        var aot = native.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var jit = Redline.Replay.Program.Run(30f);

        Assert.True(jit.Count > 3, "the replay has too few cars: " + string.Join("\n", jit));
        Assert.Equal(jit.Count, aot.Length);
        for (int i = 0; i < jit.Count; i++)
        {
            var a = jit[i].Split(" | ");
            var b = aot[i].Split(" | ");
            Assert.Equal(a.Length, b.Length);
            for (int k = 0; k < a.Length; k++)
                Assert.True(a[k] == b[k], $"{a[0]}: '{a[k]}' under the JIT, '{b[k]}' compiled natively");
        }
    }
}
