using Redline.Tests.Desktop;

namespace Redline.Tests.Release;

/// <summary>
/// The released builds simulate exactly as the JIT-compiled one: the replay program, compiled with
/// NativeAOT as the Linux package is, or ahead to ReadyToRun in a trimmed single file as the Windows and
/// macOS packages are, ends its race with the same bits as the replay run here.
/// </summary>
[Collection("native-replay")]
[Trait("Category", "Slow")]
public sealed class NativeReplayTests : IDisposable
{
    private readonly string _dir = ReleaseBuild.TempDir("native-replay");

    public void Dispose() => ReleaseBuild.Delete(_dir);

    [Theory]
    // The same build settings as tools/package's (the ReadyToRun one for Linux here); warnings (trim or
    // AOT) fail the build.
    [InlineData("natively", new[] { "-p:PublishAot=true" })]
    [InlineData("ReadyToRun", new[] { "--self-contained", "-p:PublishTrimmed=true", "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=false", "-p:PublishReadyToRun=true" })]
    public void A_race_replayed_by_a_release_build_ends_bit_for_bit_as_under_the_jit(string form, string[] how)
    {
        var project = Path.Combine(DesktopProcess.RepoRoot(), "tests", "Redline.Replay", "Redline.Replay.csproj");
        var output = Path.Combine(_dir, "publish");
        ReleaseBuild.Run("dotnet", new[] { "publish", project, "-c", "Release", "-r", "linux-x64" }.Concat(how).Concat(new[] {
            "-p:DisableTransitiveFrameworkReferenceDownloads=true", "--artifacts-path", Path.Combine(_dir, "build"), "-o", output, "-nologo", "-v:q" }).ToArray());
        var exe = Path.Combine(output, "Redline.Replay");
        Assert.True(File.Exists(exe), $"the replay was not built {form}");
        // Neither form leaves the program's code as a separate assembly to be compiled as it runs.
        Assert.False(File.Exists(Path.Combine(output, "Redline.Replay.dll")), $"the replay was not built {form}");

        var built = DesktopProcess.Run(exe, new[] { "30" }, TimeSpan.FromMinutes(5));
        Assert.True(built.Code == 0, $"the replay built {form} exited with {built.Code}: {built.Err}");
        var aot = built.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var jit = Redline.Replay.Program.Run(30f);

        Assert.True(jit.Count > 3, "the replay has too few cars: " + string.Join("\n", jit));
        Assert.Equal(jit.Count, aot.Length);
        for (int i = 0; i < jit.Count; i++)
        {
            var a = jit[i].Split(" | ");
            var b = aot[i].Split(" | ");
            Assert.Equal(a.Length, b.Length);
            for (int k = 0; k < a.Length; k++)
                Assert.True(a[k] == b[k], $"{a[0]}: '{a[k]}' under the JIT, '{b[k]}' built {form}");
        }
    }
}
