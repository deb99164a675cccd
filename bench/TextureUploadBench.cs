using BenchmarkDotNet.Attributes;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// What the window backend prepares for the GPU after one frame of painting on the 1024 × 512 paint texture: the
/// changed 32 × 32 tiles of the largest blob (about fifty texels across, so nine tiles) as 8-bit colour, against
/// the whole texture as 8-bit colour and as the float RGBA it was uploaded as before.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextureUploadBench
{
    private Texture2D m_paint = null!;
    private byte[] m_buffer = null!;
    private byte[] m_float = null!;
    private int m_synced;

    [GlobalSetup]
    public void Setup()
    {
        m_paint = new Texture2D(1024, 512, new Color(0.9f, 0.78f, 0.64f));
        m_buffer = new byte[1024 * 512 * 4];
        m_float = new byte[1024 * 512 * 16];
    }

    [Benchmark]
    public int ChangedTiles()
    {
        for (var y = 300; y < 350; y += 8)
            for (var x = 500; x < 550; x += 8)
                m_paint.MarkTexelChanged(x, y);
        m_paint.ApplyTiles();
        var written = 0;
        for (var k = 0; k < m_paint.TilesX * m_paint.TilesY; k++)
        {
            if (!m_paint.TileChangedSince(k, m_synced))
                continue;
            var (x, y, w, h) = m_paint.TileRect(k);
            m_paint.CopyTexels(x, y, w, h, m_buffer);
            written += w * h;
        }
        m_synced = m_paint.Version;
        return written;
    }

    [Benchmark]
    public void Whole8Bit() => m_paint.CopyTexels(0, 0, m_paint.Width, m_paint.Height, m_buffer);

    [Benchmark(Baseline = true)]
    public void WholeFloat() => System.Runtime.InteropServices.MemoryMarshal.AsBytes(m_paint.Pixels.AsSpan()).CopyTo(m_float);
}
