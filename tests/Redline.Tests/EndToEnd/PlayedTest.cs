/*
 * Gives each test a folder with a random name, made in the constructor and deleted in Dispose,
 * where a file still in use or protected leaves the folder behind without failing the test.
 */
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>A played test's own scratch folder (data folders, telemetry), removed afterwards.</summary>
public abstract class PlayedTest : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "redline-e2e-" + Guid.NewGuid().ToString("N"));
    protected readonly ITestOutputHelper Out;

    protected PlayedTest(ITestOutputHelper output)
    {
        Out = output;
        Directory.CreateDirectory(Dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
