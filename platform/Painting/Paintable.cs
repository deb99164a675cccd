using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Painting;

/// <summary>
/// A mesh that takes paint. It owns a texture that its renderer's material shows as "_MainTex", knows where every
/// texel of that texture lies on the mesh, and keeps a stack of stored states for undo.
/// </summary>
/// <remarks>
/// Undo points are copy-on-write: the texture is cut into 32 × 32 tiles and a stored state shares every tile that did
/// not change since the state before it, so a stroke costs memory only where it painted.
/// </remarks>
public sealed class Paintable : Behaviour
{
    /// <summary>
    /// 1024 × 512: round the vase (radius 4, 25 units) a texel is 0.025 wide, and up it (6 to 10 units) 0.012 to 0.02
    /// tall, so the smallest blob (radius 0.1) is eight texels across and ten to seventeen high with a soft rim of a
    /// texel or two, and the largest (0.6) fifty across. Doubling the width would make blobs four times dearer and the
    /// texture 32 MB; 512 K texels stay cheap to copy for the score and the undo states.
    /// </summary>
    public const int DEFAULT_WIDTH = 1024;
    public const int DEFAULT_HEIGHT = 512;
    // The texture's upload tiles, so a tile index here is the texture's too.
    private const int TILE = Texture2D.UPLOAD_TILE;

    private Texture2D? m_texture;
    private TexelSurfaceMap? m_map;
    private Mesh? m_mapMesh;
    private int m_mapVersion;
    private Vector3[]? m_mapVertices;
    private Vector2[]? m_mapUV;
    private int[]? m_mapTriangles;

    private int m_blobId;
    private int[] m_touched = [];
    private int[] m_candidates = new int[4096];
    private float[] m_candidateDistances = new float[4096];
    // Per-texel bookkeeping of the blob and frame in progress, kept together so a texel costs one cache line.
    private TexelScratch[] m_scratch = [];

    // What each texel painted during the current frame held when the frame began: an undo point stored in the frame
    // a stroke starts (right after its first blob) must still hold the texture as it was before that stroke.
    private int m_frameEpoch;
    private int m_frameNumber = int.MinValue;
    private readonly List<int> m_frameTexels = [];
    private readonly List<Color> m_frameColours = [];

    private readonly List<Color[][]> m_states = [];
    private bool[] m_dirtyTiles = [];
    private int m_tilesX;
    private int m_tilesY;

    /// <summary>Size and starting colour are read when the texture is made (at Start or first use).</summary>
    public int TextureWidth { get; set; } = DEFAULT_WIDTH;

    public int TextureHeight { get; set; } = DEFAULT_HEIGHT;

    /// <summary>Colour of the unpainted texture when the material has no texture of its own to start from.</summary>
    public Color BaseColor { get; set; } = Color.White;

    /// <summary>The painted mesh; when none is set, the mesh of the object's renderer.</summary>
    public Mesh? Mesh { get; set; }

    public Mesh? CurrentMesh => Mesh ?? GetComponent<MeshRenderer>()?.Mesh;

    /// <summary>The painted texture (made on first use, at <see cref="TextureWidth"/> × <see cref="TextureHeight"/>).</summary>
    public Texture2D Texture => m_texture ??= CreateTexture();

    public static IReadOnlyList<Paintable> All => Engine.Current?.Scoped<List<Paintable>>() ?? [];

    /// <summary>
    /// An independent copy of the painted texture, safe to read while painting goes on. Its texels come from the
    /// pool; a caller done with it may give them back (<see cref="BufferPool{T}.Return"/>).
    /// </summary>
    public Texture2D GetReadableCopy()
    {
        var src = Texture;
        var copy = new Texture2D(src.Width, src.Height, BufferPool<Color>.RentExact(src.Width * src.Height)) { Name = src.Name + " (copy)", WrapU = src.WrapU, WrapV = src.WrapV };
        copy.CopyFrom(src);
        return copy;
    }

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<Paintable>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<Paintable>>().Remove(this);

    // The texture is made at Start, not when the component is added, so its size and colour can be set first; the
    // texel map is built then too, rather than at the first blob of the first stroke.
    protected internal override void Start()
    {
        BindTexture();
        Prepare();
    }

    // The material can be replaced at any time (the kiln swaps the vase's), so the binding is checked every frame.
    protected internal override void LateUpdate() => BindTexture();

    private void BindTexture()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material is not null && material.MainTexture != Texture)
            material.MainTexture = Texture;
    }

    private Texture2D CreateTexture()
    {
        var w = Math.Clamp(TextureWidth, 1, 8192);
        var h = Math.Clamp(TextureHeight, 1, 8192);
        // The texels and the bookkeeping come from the pool: the last pot of this size gave them back.
        var tex = new Texture2D(w, h, BufferPool<Color>.RentExact(w * h)) { Name = GameObject.Name + " paint", WrapU = WrapMode.REPEAT, WrapV = WrapMode.CLAMP };
        Array.Fill(tex.Pixels, BaseColor);
        var start = GetComponent<MeshRenderer>()?.Material?.MainTexture;
        if (start is not null)
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    tex.Pixels[y * w + x] = start.Sample((x + 0.5f) / w, (y + 0.5f) / h);
        }
        m_tilesX = (w + TILE - 1) / TILE;
        m_tilesY = (h + TILE - 1) / TILE;
        m_dirtyTiles = new bool[m_tilesX * m_tilesY];
        Array.Fill(m_dirtyTiles, true);
        m_touched = BufferPool<int>.RentExact(w * h);
        m_scratch = BufferPool<TexelScratch>.RentExact(w * h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                m_scratch[y * w + x] = new TexelScratch { Tile = (y / TILE) * m_tilesX + x / TILE };
        return tex;
    }

    // A finished pot gives its buffers to the next one; its texture is not drawn or read once it is gone.
    protected internal override void OnDestroy()
    {
        m_map?.Release();
        m_map = null;
        m_mapMesh = null;
        m_states.Clear();
        if (m_texture is not null)
        {
            BufferPool<Color>.Return(m_texture.Pixels);
            BufferPool<int>.Return(m_touched);
            BufferPool<TexelScratch>.Return(m_scratch);
            m_touched = [];
            m_scratch = [];
            m_texture = null;
        }
    }

    /// <summary>The texel map for the current mesh, rebuilt when the mesh or its version changed; null without a usable mesh.</summary>
    internal TexelSurfaceMap? SurfaceMap
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh is null)
                return null;
            var tex = Texture;
            if (m_map is null || m_mapMesh != mesh || m_mapVersion != mesh.Version || m_mapVertices != mesh.Vertices
                || m_mapUV != mesh.UV || m_mapTriangles != mesh.Triangles)
            {
                m_map?.Release();
                m_map = TexelSurfaceMap.Build(mesh.Vertices, mesh.UV, mesh.Triangles, tex.Width, tex.Height);
                m_mapMesh = mesh;
                m_mapVersion = mesh.Version;
                m_mapVertices = mesh.Vertices;
                m_mapUV = mesh.UV;
                m_mapTriangles = mesh.Triangles;
            }
            return m_map;
        }
    }

    /// <summary>Builds the texel map now (for example while a stage starts) instead of at the first blob.</summary>
    public void Prepare() => _ = SurfaceMap;

    /// <summary>
    /// Paints a world-space sphere: every texel whose surface point lies inside it takes the colour, fully inside
    /// (1 − <paramref name="softness"/>) of the radius and fading to nothing at the rim. Returns whether any texel changed.
    /// </summary>
    public bool PaintSphere(Vector3 worldCentre, float worldRadius, Color colour, float opacity = 1f, float softness = 0.25f)
    {
        if (!(worldRadius > 0f) || !(opacity > 0f) || !float.IsFinite(worldCentre.X + worldCentre.Y + worldCentre.Z))
            return false;
        var map = SurfaceMap;
        if (map is null || map.SampleCount == 0)
            return false;
        var lossy = Vector3.Abs(Transform.LossyScale);
        var scale = MathF.Max(lossy.X, MathF.Max(lossy.Y, lossy.Z));
        if (!(scale > 0f))
            return false;
        var centre = Vector3.Transform(worldCentre, Transform.WorldToLocal);
        var radius = worldRadius / scale;
        if (centre.X + radius < map.Min.X || centre.Y + radius < map.Min.Y || centre.Z + radius < map.Min.Z
            || centre.X - radius > map.Max.X || centre.Y - radius > map.Max.Y || centre.Z - radius > map.Max.Z)
            return false;

        if (++m_blobId == int.MaxValue)
        {
            for (var i = 0; i < m_scratch.Length; i++)
                m_scratch[i].BlobStamp = 0;
            m_blobId = 1;
        }
        var soft = Math.Clamp(softness, 1e-3f, 1f) * radius;
        var invSoft = 1f / soft;
        var inner2 = (radius - soft) * (radius - soft);
        var found = map.Query(centre, radius, ref m_candidates, ref m_candidateDistances);
        // Samples that share a texel (a seam, or the inside and outside walls) give it one coat, the strongest.
        var count = 0;
        var touched = m_touched;
        var scratch = m_scratch;
        var blob = m_blobId;
        for (var i = 0; i < found; i++)
        {
            var d2 = m_candidateDistances[i];
            var w = 1f;
            if (d2 > inner2)
            {
                var x = (radius - MathF.Sqrt(d2)) * invSoft;
                w = x * x * (3f - 2f * x);
            }
            var texel = m_candidates[i];
            ref var record = ref scratch[texel];
            if (record.BlobStamp != blob)
            {
                record.BlobStamp = blob;
                record.Weight = w;
                touched[count++] = texel;
            }
            else if (w > record.Weight)
            {
                record.Weight = w;
            }
        }
        if (count == 0)
            return false;

        BeginFrameRecord();
        var pixels = Texture.Pixels;
        var alpha = Math.Clamp(opacity, 0f, 1f) * Math.Clamp(colour.A, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var t = touched[i];
            ref var record = ref scratch[t];
            var w = record.Weight * alpha;
            ref var px = ref pixels[t];
            if (record.FrameStamp != m_frameEpoch)
            {
                record.FrameStamp = m_frameEpoch;
                m_frameTexels.Add(t);
                m_frameColours.Add(px);
            }
            if (w >= 1f)
            {
                // Exactly the paint colour at full strength, so a solid coat compares equal to its swatch.
                px = new Color(colour.R, colour.G, colour.B, 1f);
            }
            else
            {
                px.R += (colour.R - px.R) * w;
                px.G += (colour.G - px.G) * w;
                px.B += (colour.B - px.B) * w;
                px.A += (1f - px.A) * w;
            }
            m_dirtyTiles[record.Tile] = true;
            Texture.MarkTileChanged(record.Tile);
        }
        Texture.ApplyTiles();
        return true;
    }

    private void BeginFrameRecord()
    {
        var frame = Time.FrameCount;
        if (frame == m_frameNumber)
            return;
        m_frameNumber = frame;
        ForgetFrameRecord();
    }

    private void ForgetFrameRecord()
    {
        m_frameTexels.Clear();
        m_frameColours.Clear();
        if (++m_frameEpoch == int.MaxValue)
        {
            for (var i = 0; i < m_scratch.Length; i++)
                m_scratch[i].FrameStamp = 0;
            m_frameEpoch = 1;
        }
    }

    private struct TexelScratch
    {
        public int BlobStamp;
        public float Weight;
        public int FrameStamp;
        public int Tile;
    }

    // ---- state store ----

    public int StateCount => m_states.Count;

    /// <summary>An undo is possible while a stored state lies above the first (base) one.</summary>
    public bool CanUndo => m_states.Count >= 2;

    /// <summary>
    /// Rewrites every texel through <paramref name="shade"/> (x, y, width, height, current colour), as the kiln does
    /// to the unpainted ground; the whole texture is uploaded again and differs from any stored state.
    /// </summary>
    public void Recolour(Func<int, int, int, int, Color, Color> shade)
    {
        var tex = Texture;
        int w = tex.Width, h = tex.Height;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                tex.Pixels[y * w + x] = shade(x, y, w, h, tex.Pixels[y * w + x]);
        Array.Fill(m_dirtyTiles, true);
        tex.Apply();
    }

    public void ClearStates()
    {
        m_states.Clear();
        _ = Texture;
        Array.Fill(m_dirtyTiles, true);
    }

    /// <summary>
    /// Stores an undo point: the texture as it stood when the current frame began, so painting done in this frame
    /// (a stroke's first blob, laid just before the point is stored) belongs to the stroke the point undoes.
    /// </summary>
    public void StoreState()
    {
        var tex = Texture;
        var prev = m_states.Count > 0 ? m_states[^1] : null;
        var state = new Color[m_tilesX * m_tilesY][];
        for (var k = 0; k < state.Length; k++)
            state[k] = prev is not null && !m_dirtyTiles[k] ? prev[k] : CopyTile(tex, k);
        if (m_frameNumber == Time.FrameCount)
        {
            for (var i = 0; i < m_frameTexels.Count; i++)
            {
                var t = m_frameTexels[i];
                var (k, o) = TileOf(tex.Width, t);
                // Tiles shared with the state below already hold the frame's starting colours.
                if (prev is null || state[k] != prev[k])
                    state[k][o] = m_frameColours[i];
            }
        }
        m_states.Add(state);
        Array.Clear(m_dirtyTiles);
        // The tiles of this frame's painting differ from the state just stored.
        if (m_frameNumber == Time.FrameCount)
            foreach (var t in m_frameTexels)
                m_dirtyTiles[TileOf(tex.Width, t).tile] = true;
    }

    /// <summary>Takes the texture back to the newest stored state and drops that state; false when no undo is possible.</summary>
    public bool Undo()
    {
        if (!CanUndo)
            return false;
        var tex = Texture;
        var top = m_states[^1];
        m_states.RemoveAt(m_states.Count - 1);
        for (var k = 0; k < top.Length; k++)
        {
            PasteTile(tex, k, top[k]);
            // Only tiles painted since the state was stored differ from it; the rest need no upload.
            if (m_dirtyTiles[k])
                tex.MarkTileChanged(k);
        }
        var below = m_states[^1];
        for (var k = 0; k < top.Length; k++)
            m_dirtyTiles[k] = top[k] != below[k];
        m_frameNumber = int.MinValue;
        ForgetFrameRecord();
        tex.ApplyTiles();
        return true;
    }

    private (int tile, int offset) TileOf(int width, int texel)
    {
        var y = texel / width;
        var x = texel - y * width;
        return ((y / TILE) * m_tilesX + x / TILE, (y % TILE) * TILE + x % TILE);
    }

    private Color[] CopyTile(Texture2D tex, int k)
    {
        var tile = new Color[TILE * TILE];
        var (x0, y0, w, h) = TileRect(tex, k);
        for (var y = 0; y < h; y++)
            Array.Copy(tex.Pixels, (y0 + y) * tex.Width + x0, tile, y * TILE, w);
        return tile;
    }

    private void PasteTile(Texture2D tex, int k, Color[] tile)
    {
        var (x0, y0, w, h) = TileRect(tex, k);
        for (var y = 0; y < h; y++)
            Array.Copy(tile, y * TILE, tex.Pixels, (y0 + y) * tex.Width + x0, w);
    }

    private (int x0, int y0, int w, int h) TileRect(Texture2D tex, int k)
    {
        var x0 = k % m_tilesX * TILE;
        var y0 = k / m_tilesX * TILE;
        return (x0, y0, Math.Min(TILE, tex.Width - x0), Math.Min(TILE, tex.Height - y0));
    }
}
