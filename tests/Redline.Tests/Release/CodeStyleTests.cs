namespace Redline.Tests.Release;

/// <summary>
/// The checkout keeps the whitespace style `.editorconfig` writes down: what the formatter would change
/// is listed, file and line, instead of turning up as noise in the next engineer's diff.
/// </summary>
public sealed class CodeStyleTests
{
    [Fact]
    public void The_formatter_finds_nothing_to_change_in_the_code()
    {
        var output = ReleaseBuild.Run("dotnet", "format", "whitespace", "--folder", ".", "--verify-no-changes");
        Assert.DoesNotContain("WHITESPACE", output);
    }
}
