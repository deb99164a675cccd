using Platform.Backends.Raylib;
using Platform.Content;
using Platform.Core;

public class RaylibConsoleTests
{
    [Theory]
    [InlineData(3, "TEXTURE: [ID 3] Texture loaded successfully", null)]
    [InlineData(4, "FONT: Character [0x00000134] size is bigger than expected font size", null)]
    [InlineData(4, "AUDIO: Failed to initialize playback device", null)]
    [InlineData(4, "SHADER: [ID 4] Failed to compile fragment shader code", LogLevel.WARNING)]
    [InlineData(5, "GL: Failed to load framebuffer", LogLevel.ERROR)]
    [InlineData(6, "Out of memory", LogLevel.ERROR)]
    public void Raylib_messages_reach_the_log_only_when_they_are_real_warnings(int raylibLevel, string text, LogLevel? expected) =>
        Assert.Equal(expected, RaylibLog.LevelOf(raylibLevel, text));

    [Fact]
    public void Only_the_characters_the_font_maps_are_rasterised()
    {
        var font = File.ReadAllBytes(Resources.FilePath("Fonts/DejaVuSans", ".ttf")!);
        // Latin letters are in the font; a private-use point and the last plane's are not.
        int[] wanted = [0x41, 0xE9, 0x134, 0x17F, 0xE000, 0x10FFFD];
        Assert.Equal([0x41, 0xE9, 0x134, 0x17F], FontCodepoints.Present(font, wanted));
        // A damaged or cut file leaves the choice to raylib rather than failing.
        Assert.Equal(wanted, FontCodepoints.Present(font[..300], wanted));
        Assert.Equal(wanted, FontCodepoints.Present([1, 2, 3], wanted));
    }
}
