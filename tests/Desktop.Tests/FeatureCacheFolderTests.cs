/*
 * Checks how FeatureCacheFolder.For picks a folder: an absolute first argument wins, then .cache
 * under an absolute home, then a folder under the temporary one that carries the user name; a
 * relative path counts as missing.
 */
namespace PageLife.Desktop.Tests;

public class FeatureCacheFolderTests
{
    [Theory]
    [InlineData("/var/cache/me", "/home/me", "/var/cache/me/pagelife/page-features")]
    [InlineData("", "/home/me", "/home/me/.cache/pagelife/page-features")]
    [InlineData(null, "/home/me", "/home/me/.cache/pagelife/page-features")]
    [InlineData("cache", "/home/me", "/home/me/.cache/pagelife/page-features")]
    [InlineData(null, "", "/tmp/pagelife-me/page-features")]
    [InlineData(null, "relative/home", "/tmp/pagelife-me/page-features")]
    public void The_feature_cache_goes_to_the_users_cache_folder_or_a_temporary_one(string? xdg, string? home, string expected) =>
        Assert.Equal(expected, FeatureCacheFolder.For(xdg, home, "/tmp", "me"));
}
