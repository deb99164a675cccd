using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform.Backends.Raylib;

/// <summary>
/// The GPU copies of textures: double-buffered so an upload never waits on the frame in flight, changed tiles sent
/// as 8-bit colour, sampling set from the texture's wrap and filter.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    // GL texture parameters.
    private const int GL_TEXTURE_MAG_FILTER = 0x2800;
    private const int GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_TEXTURE_WRAP_S = 0x2802;
    private const int GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_NEAREST = 0x2600;
    private const int GL_LINEAR = 0x2601;
    private const int GL_REPEAT = 0x2901;
    private const int GL_CLAMP_TO_EDGE = 0x812F;

    private sealed class GpuTexture
    {
        public readonly RTexture[] Buffers = new RTexture[2];
        public readonly int[] Synced = new int[2];
        public readonly (WrapMode u, WrapMode v, bool bilinear)[] Sampling = new (WrapMode, WrapMode, bool)[2];
        public int Front;
        public int LastUsed;

        public void Unload()
        {
            foreach (var t in Buffers)
                if (t.Id != 0)
                    RL.UnloadTexture(t);
        }
    }

    private readonly Dictionary<Texture2D, GpuTexture> m_textures = [];

    private byte[] m_upload = [];

    /// <summary>Textures for the 2D pass share the 3D cache.</summary>
    public RTexture? Texture(Texture2D texture) => Upload(texture);

    /// <summary>
    /// The texture's GPU copy, brought up to date. A changed texture is written into the copy not drawn last time
    /// (made on its first change), so the upload never waits for the frame in flight; each copy catches up with
    /// only the tiles changed since it was last written.
    /// </summary>
    private RTexture? Upload(Texture2D texture)
    {
        if (!m_textures.TryGetValue(texture, out var gpu))
        {
            var first = Create(texture);
            if (first is null)
                return null;
            gpu = new GpuTexture { LastUsed = m_frame };
            gpu.Buffers[0] = first.Value;
            gpu.Synced[0] = texture.Version;
            gpu.Sampling[0] = SetSampling(first.Value.Id, texture);
            m_textures[texture] = gpu;
            return first;
        }
        gpu.LastUsed = m_frame;
        if (gpu.Synced[gpu.Front] != texture.Version)
        {
            var back = 1 - gpu.Front;
            if (gpu.Buffers[back].Id == 0)
            {
                if (Create(texture) is { } made)
                {
                    gpu.Buffers[back] = made;
                    gpu.Sampling[back] = SetSampling(made.Id, texture);
                    gpu.Synced[back] = texture.Version;
                    gpu.Front = back;
                }
                else
                {
                    // No second copy: keep writing the one there is.
                    back = gpu.Front;
                    CatchUp(gpu, back, texture);
                }
            }
            else
            {
                CatchUp(gpu, back, texture);
                gpu.Front = back;
            }
        }
        var front = gpu.Front;
        if (gpu.Sampling[front] != (texture.WrapU, texture.WrapV, texture.Bilinear))
            gpu.Sampling[front] = SetSampling(gpu.Buffers[front].Id, texture);
        return gpu.Buffers[front];
    }

    private RTexture? Create(Texture2D texture)
    {
        var format = GlFormat(texture.Format);
        var data = Convert(texture, 0, 0, texture.Width, texture.Height);
        uint id;
        fixed (byte* p = data)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        if (id == 0)
        {
            WarnOnce($"tex:{texture.Name}", $"texture {texture.Name} could not be uploaded");
            return null;
        }
        return new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
    }

    private void CatchUp(GpuTexture gpu, int buffer, Texture2D texture)
    {
        var id = gpu.Buffers[buffer].Id;
        var since = gpu.Synced[buffer];
        var format = GlFormat(texture.Format);
        if (texture.ChangedWholeSince(since))
        {
            Write(id, texture, format, 0, 0, texture.Width, texture.Height);
        }
        else
        {
            var tiles = texture.TilesX * texture.TilesY;
            for (var k = 0; k < tiles; k++)
            {
                if (!texture.TileChangedSince(k, since))
                    continue;
                var (x, y, w, h) = texture.TileRect(k);
                Write(id, texture, format, x, y, w, h);
            }
        }
        gpu.Synced[buffer] = texture.Version;
    }

    private void Write(uint id, Texture2D texture, PixelFormat format, int x, int y, int w, int h)
    {
        var data = Convert(texture, x, y, w, h);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(id, x, y, w, h, format, p);
    }

    private static PixelFormat GlFormat(GpuFormat format) =>
        format == GpuFormat.RED_FLOAT ? PixelFormat.UncompressedR32 : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>A rectangle of texels in the texture's GPU format, in a buffer reused from call to call.</summary>
    private byte[] Convert(Texture2D texture, int x0, int y0, int w, int h)
    {
        var size = w * h * 4;
        if (m_upload.Length < size)
            m_upload = new byte[Math.Max(size, m_upload.Length * 2)];
        texture.CopyTexels(x0, y0, w, h, m_upload);
        return m_upload;
    }

    private static (WrapMode, WrapMode, bool) SetSampling(uint id, Texture2D texture)
    {
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_S, texture.WrapU == WrapMode.REPEAT ? GL_REPEAT : GL_CLAMP_TO_EDGE);
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_T, texture.WrapV == WrapMode.REPEAT ? GL_REPEAT : GL_CLAMP_TO_EDGE);
        var filter = texture.Bilinear ? GL_LINEAR : GL_NEAREST;
        Rlgl.TextureParameters(id, GL_TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, GL_TEXTURE_MAG_FILTER, filter);
        return (texture.WrapU, texture.WrapV, texture.Bilinear);
    }
}
