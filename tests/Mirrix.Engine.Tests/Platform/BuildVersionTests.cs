/*
 * Checks how a build stamp splits at the plus sign into version and commit, and that the running
 * build's own version is well formed.
 */
namespace Mirrix.Engine.Tests.Platform;

public sealed class BuildVersionTests
{
    /// <summary>
    /// A commit is cut to 12 characters and a shorter one kept whole; an empty one becomes null.
    /// </summary>
    [Theory]
    [InlineData("1.2.0+3f2a9c1d0b7e55aa", "1.2.0", "3f2a9c1d0b7e")]
    [InlineData("0.0.0-alpha.0.42+abc", "0.0.0-alpha.0.42", "abc")]
    [InlineData("2.0.0-rc.1", "2.0.0-rc.1", null)]
    [InlineData("1.0.0+", "1.0.0", null)]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_stamp_splits_into_version_and_short_commit(string? stamp, string version, string? commit) =>
        Assert.Equal((version, commit), BuildVersion.Parse(stamp));

    [Fact]
    public void This_build_carries_a_semantic_version_from_git()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", BuildVersion.Version);
        Assert.StartsWith(BuildVersion.Version, BuildVersion.Display, StringComparison.Ordinal);
    }
}
