/*
 * Checks that an informational version string splits at its plus sign into a number and a commit
 * cut to at most twelve characters, and that the engine assembly's own description has that shape.
 */
namespace Ludo.Engine.Tests.Platform;

public sealed class BuildVersionTests
{
    [Theory]
    [InlineData("1.2.3+0123456789abcdef0123456789abcdef01234567", "1.2.3", "0123456789ab")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1", "abc")]
    [InlineData("1.2.3", "1.2.3", "")]
    public void The_number_and_the_short_commit_come_apart_at_the_plus(string informational, string number, string commit) =>
        Assert.Equal((number, commit), BuildVersion.Split(informational));

    [Fact]
    public void This_build_names_its_version_and_commit()
    {
        // The pattern makes the commit optional, so an assembly built without one also passes.
        var text = BuildVersion.Describe("Vornek Ludo", typeof(BuildVersion).Assembly);
        Assert.Matches(@"^Vornek Ludo \d+\.\d+\.\d+( \(commit [0-9a-f]{12}\))?$", text);
    }
}
