/*
 * Pins which resource paths are accepted: names joined by single forward slashes pass; parent
 * steps, leading or doubled slashes, spaces, backslashes, empty and null are refused.
 */
using Platform.Content;

public class ResourcesTests
{
    [Theory]
    [InlineData("Configs/Localisation/Localisation_en", true)]
    [InlineData("Configs/orvex_cache", true)]
    [InlineData("../secret", false)]
    [InlineData("Configs/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Configs//x", false)]
    [InlineData("Configs/a b", false)]
    [InlineData("Configs\\x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_segments_are_paths(string? path, bool safe) => Assert.Equal(safe, Resources.IsSafePath(path));
}
