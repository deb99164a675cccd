using Platform.Content;
using Platform.Rendering;

public class FontMetricsTests
{
    private static string FontFile => Resources.FilePath("Fonts/" + DrawList2D.DEFAULT_FONT, ".ttf")!;

    // At a pixel size equal to the font's ascent-to-descent height (2384 units) a glyph's width is its advance.
    [Theory]
    [InlineData(" ", 2384f, 651f)]
    [InlineData("i", 2384f, 569f)]
    [InlineData("W", 2384f, 2025f)]
    [InlineData("Pressionar", 2384f, 10688f)]
    [InlineData("ü", 2384f, 1298f)]
    [InlineData("一", 2384f, 1087f)] // not in the font: drawn, and measured, as its question mark
    [InlineData("iiii", 54f, 48f)] // each advance truncated to whole pixels, as the window's rasteriser does
    public void Measures_as_the_window_lays_text_out(string text, float size, float width)
    {
        var metrics = FontMetrics.Load(FontFile)!;
        Assert.Equal(width, metrics.Width(text, size));
    }

    [Fact]
    public void Without_a_window_the_font_file_measures_and_a_damaged_file_is_refused()
    {
        Assert.Equal(FontMetrics.Load(FontFile)!.Measure("Done", 54f), DrawList2D.FontFileMeasure("Done", 54f, null));
        var bytes = File.ReadAllBytes(FontFile);
        using var temp = new TempFile();
        File.WriteAllBytes(temp.Path, bytes[..600]);
        Assert.Null(FontMetrics.Load(temp.Path));
        File.WriteAllBytes(temp.Path, [1, 2, 3]);
        Assert.Null(FontMetrics.Load(temp.Path));
    }

    private sealed class TempFile : IDisposable
    {
        public string Path { get; } = System.IO.Path.GetTempFileName();

        public void Dispose() => File.Delete(Path);
    }
}
