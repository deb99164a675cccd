using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using VMGameSettings;

/// <summary>
/// The lump of clay on the wheel: a vertical cylinder whose surface radius is a depth map, one texel per (angle,
/// height) holding the radius there as a fraction of the full radius (white is uncarved). The carving cameras lower
/// the working map; every frame it is blurred for the live mesh, and every tenth frame it is read into the CPU copy
/// that the hand, the stamps, the brush and the mould score read.
/// </summary>
public partial class ClayCylinder : Behaviour
{
    public const float DEPTH_BAKE_CAMERA_SIZE = 4f;
    public const int MAX_UNDO_STAGES = 10;
    public const int SAMPLING_RES = 4;

    /// <summary>Material texture the live clay's shader displaces the cylinder from.</summary>
    public const string DEPTH_MAP_PROPERTY = "_DepthMap";

    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;

    public ObjectTemplate? m_cylinderTemplate;
    public ObjectTemplate? m_finishedVaseTemplate;
    public Transform? m_cylinderParent;
    public float m_cylinderHeight;
    public float m_cylinderRadius = 4f;
    public Material? m_cylinderSurfaceMaterial;
    private DepthBakeMap? m_renderTexture;
    private DepthBakeMap? m_renderTextureBlurred;
    private DepthBakeCamera[] m_depthBakeCameras = [];
    public float[] m_height = [6f, 8f, 10f];
    private GameObject? m_meshFilter;
    private Texture2D? m_localDepthMap;
    private Texture2D? m_localDepthMapBeforeStamping;
    private Texture2D? m_referenceDepthMap;
    private readonly ClayMeshBuilder m_meshBuilder = new();
    private Mesh? m_cylinderMesh;
    private ClayData? m_activeClayData;
    private bool m_isStamping;
    private readonly List<DepthBakeMap> m_undoTextures = [];
    // Undo maps no longer held, reused by the next undo point rather than allocated again each stroke and level.
    private readonly Stack<DepthBakeMap> m_spareUndo = new();
    public (int X, int Y) m_heightMapDims = (200, 200);

    /// <summary>Size of the depth maps in texels (columns round the clay, rows up it); scene data.</summary>
    public (int X, int Y) m_depthMapSize = (256, 256);

    public int blurIterations = 1;
    public int blurDownsample = 1;

    // What the blurred map and the periodic read were made from, so a frame where nothing carved does no work.
    private (int version, int iterations, int downsample, bool stamping)? m_blurredFrom;
    private Texture2D? m_blurredDisplay;
    private DepthBakeMap? m_blurA;
    private DepthBakeMap? m_blurB;
    private Material? m_liveMaterial;
    private bool m_setUp;
    private int m_turntableSearchFrame = -1;
    private Func<float>? m_rotationTurns;

    /// <summary>The wheel whose rotation value places the texels; found in the scene when not given.</summary>
    public Turntable? m_turntable;

    public float Radius => m_cylinderRadius;

    public float Height => m_cylinderHeight;

    public bool IsStamping => m_isStamping;

    public int UndoStateCount => m_undoTextures.Count;

    /// <summary>The working map the carving cameras draw into.</summary>
    public DepthBakeMap? WorkingDepthMap => m_renderTexture;

    /// <summary>The blurred map the live clay shows.</summary>
    public DepthBakeMap? BlurredDepthMap => m_renderTextureBlurred;

    /// <summary>The blurred map as the texture uploaded for the live clay's shader.</summary>
    public Texture2D? BlurredDepthTexture => m_blurredDisplay;

    public Texture2D? LocalDepthMap => m_localDepthMap;

    public Texture2D? LocalDepthMapBeforeStamping => m_localDepthMapBeforeStamping;

    public Texture2D? ReferenceDepthMap => m_referenceDepthMap;

    public GameObject? LiveClayObject => m_meshFilter;

    public Mesh? CylinderMesh => m_cylinderMesh;

    /// <summary>
    /// Stores the cameras and the ordered pot, and sets the clay height from its size. Called right after the
    /// object is made, before it is first enabled.
    /// </summary>
    public void Config(DepthBakeCamera[] depthBakeCameras, ClayData activeClayData)
    {
        m_depthBakeCameras = depthBakeCameras;
        m_activeClayData = activeClayData;
        m_cylinderHeight = HeightOf(activeClayData.claySize);
        ShaderGlobals.SetGlobalFloat("_CylinderHeight", m_cylinderHeight);
    }

    public ClayData? ActiveClayData => m_activeClayData;

    private float HeightOf(ClaySize size) => m_height[Math.Clamp((int)size, 0, m_height.Length - 1)];

    protected override void Awake()
    {
        m_rotationTurns = RotationValue;
        GameSettingsEvents.GameSettingsUpdated += SetGameSettings;
    }

    protected override void OnDestroy() => GameSettingsEvents.GameSettingsUpdated -= SetGameSettings;

    protected override void OnEnable()
    {
        if (m_setUp)
            return;
        m_setUp = true;
        ClayShader.Register();
        var (w, h) = (Math.Max(1, m_depthMapSize.X), Math.Max(1, m_depthMapSize.Y));
        m_renderTexture = new DepthBakeMap(w, h, 1f);
        m_renderTextureBlurred = new DepthBakeMap(w, h, 1f);
        m_blurredDisplay = new Texture2D(w, h, Color.White) { Name = "ClayDepthBlurred", Format = GpuFormat.RED_FLOAT };
        m_localDepthMap = NewCpuMap(w, h, "ClayDepth");
        m_localDepthMapBeforeStamping = NewCpuMap(w, h, "ClayDepthBeforeStamping");
        m_referenceDepthMap = m_activeClayData?.mouldComparisonImage;
        if (m_cylinderHeight <= 0f)
            m_cylinderHeight = HeightOf(m_activeClayData?.claySize ?? ClaySize.MEDIUM);
        GenerateSurface();
        SetGameSettings();
    }

    /// <summary>Copies the blur strength from the tuning block.</summary>
    public void SetGameSettings()
    {
        if (SpinformTuning.Current() is not { } tuning)
            return;
        blurIterations = tuning.blurIterations;
        blurDownsample = tuning.blurDownsample;
    }

    public void GenerateSurface()
    {
        if (m_meshFilter is not null)
            GameObject.Destroy(m_meshFilter);
        m_meshFilter = m_cylinderTemplate?.Instantiate(m_cylinderParent ?? Transform) ?? new GameObject("ClayMesh", m_cylinderParent ?? Transform);
        m_meshBuilder.Init(m_heightMapDims, m_cylinderHeight, m_cylinderRadius);
        m_cylinderMesh = m_meshBuilder.BuildCylinderMesh();
        var renderer = m_meshFilter.GetComponentInChildren<MeshRenderer>(true) ?? m_meshFilter.AddComponent<MeshRenderer>();
        renderer.Mesh = m_cylinderMesh;
        renderer.DisplayMesh = m_meshBuilder.BuildDisplayMesh(m_cylinderMesh);
        m_liveMaterial = (renderer.Material ?? m_cylinderSurfaceMaterial ?? ClayShader.NewMaterial()).Clone();
        renderer.Material = m_liveMaterial;
        UpdateMaterial(m_liveMaterial);
    }

    public Material? GetMaterial() => m_liveMaterial;

    protected override void Update()
    {
        if (m_renderTexture is null)
            return;
        foreach (var cam in m_depthBakeCameras)
        {
            if (cam is null)
                continue;
            cam.Target = m_renderTexture;
            cam.CylinderRadius = m_cylinderRadius;
            cam.CylinderHeight = m_cylinderHeight;
            cam.BottomY = -DEPTH_BAKE_CAMERA_SIZE;
            cam.RotationTurns = m_rotationTurns;
        }
        if (m_cylinderSurfaceMaterial is not null)
            m_cylinderSurfaceMaterial.SetFloat("_Radius", m_cylinderRadius);
        Blur();
        if (m_liveMaterial is not null)
            UpdateMaterial(m_liveMaterial);
    }

    /// <summary>The clay's radius in world units at world angle <paramref name="handAngle"/> (radians) and height <paramref name="yCoord"/>.</summary>
    public float GetClayDepth(float handAngle, float yCoord, Texture2D? depthMap)
    {
        if (depthMap is null || Texel(handAngle, yCoord, depthMap.Width, depthMap.Height) is not { } i)
            return 0f;
        return depthMap.Pixels[i].R * m_cylinderRadius;
    }

    // The texel index (row by row from the bottom) of a world angle and height in a map of this size.
    private int? Texel(float handAngle, float yCoord, int width, int height)
    {
        if (m_cylinderHeight <= 0f)
            return null;
        var v = Math.Clamp((DEPTH_BAKE_CAMERA_SIZE + yCoord) / m_cylinderHeight, 0f, 1f);
        var turns = RotationValue();
        var f = turns - MathF.Floor(turns);
        var a = (f * PI * 2f + handAngle) % TWO_PI;
        var column = (int)(a / TWO_PI * width) % width;
        if (column < 0)
            column += width;
        return (int)(v * (height - 1)) * width + column;
    }

    /// <summary>
    /// The clay's radius as it is now, read from the working map itself: the tools and the brush must not steer by a
    /// copy some frames old. Nothing once the pot is cleaned away.
    /// </summary>
    public float GetActiveClayDepth(float handAngle, float yCoord)
    {
        if (m_localDepthMap is null || m_renderTexture is not { } map || Texel(handAngle, yCoord, map.Width, map.Height) is not { } i)
            return 0f;
        return map.Values[i] * m_cylinderRadius;
    }

    /// <summary>
    /// How rough the wall is between two world heights: the RMS over every column of the second difference of the
    /// clay's radius along its height (world units). A straight wall scores 0; ridges score their curvature.
    /// </summary>
    public float Roughness(float fromY, float toY)
    {
        if (m_renderTexture is not { } map || m_cylinderHeight <= 0f)
            return 0f;
        var (first, last) = Rows(map, fromY, toY);
        double sum = 0;
        var count = 0;
        for (var row = Math.Max(1, first); row <= Math.Min(map.Height - 2, last); row++)
            for (var col = 0; col < map.Width; col++)
            {
                var d2 = (map.Values[(row + 1) * map.Width + col] - 2f * map.Values[row * map.Width + col] + map.Values[(row - 1) * map.Width + col]) * m_cylinderRadius;
                sum += d2 * d2;
                count++;
            }
        return count == 0 ? 0f : (float)Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Smooths the wall between two world heights as a rib does: each texel moves a share of the way towards the
    /// mean of its neighbours above and below, which evens out ridges and leaves the wall's mean where it was.
    /// </summary>
    public void SmoothWall(float fromY, float toY, float share)
    {
        if (m_renderTexture is not { } map || m_cylinderHeight <= 0f || !(share > 0f))
            return;
        share = Math.Min(share, 1f);
        var (first, last) = Rows(map, fromY, toY);
        first = Math.Max(1, first);
        last = Math.Min(map.Height - 2, last);
        if (last < first)
            return;
        var w = map.Width;
        var before = Platform.Core.BufferPool<float>.Rent((last - first + 3) * w);
        Array.Copy(map.Values, (first - 1) * w, before, 0, (last - first + 3) * w);
        for (var row = first; row <= last; row++)
        {
            var o = (row - first + 1) * w;
            for (var col = 0; col < w; col++)
            {
                var here = before[o + col];
                var target = (before[o - w + col] + before[o + w + col]) * 0.5f;
                map.Values[row * w + col] = here + (target - here) * share;
            }
        }
        Platform.Core.BufferPool<float>.Return(before);
        map.MarkChanged();
    }

    private (int First, int Last) Rows(DepthBakeMap map, float fromY, float toY)
    {
        int Row(float y) => (int)(Math.Clamp((DEPTH_BAKE_CAMERA_SIZE + y) / m_cylinderHeight, 0f, 1f) * (map.Height - 1));
        var (a, b) = (Row(fromY), Row(toY));
        return a <= b ? (a, b) : (b, a);
    }

    public float GetStampingClayDepth(float handAngle, float yCoord) => GetClayDepth(handAngle, yCoord, m_localDepthMapBeforeStamping);

    public float GetReferenceClayDepth(float handAngle, float yCoord) => GetClayDepth(handAngle, yCoord, m_referenceDepthMap);

    public void RecordUndoState()
    {
        GameplayEvents.SendUndoStateSaved();
        if (m_renderTexture is null)
            return;
        var map = m_renderTexture;
        var copy = m_spareUndo.TryPop(out var spare) && spare.Width == map.Width && spare.Height == map.Height
            ? spare
            : new DepthBakeMap(map.Width, map.Height, 0f);
        copy.CopyFrom(map);
        m_undoTextures.Add(copy);
        if (m_undoTextures.Count > MAX_UNDO_STAGES)
        {
            m_spareUndo.Push(m_undoTextures[0]);
            m_undoTextures.RemoveAt(0);
        }
    }

    public void RestoreUndoState()
    {
        GameplayEvents.SendUndoButtonPressed();
        if (m_undoTextures.Count > 0)
        {
            var last = m_undoTextures.Count - 1;
            m_renderTexture?.CopyFrom(m_undoTextures[last]);
            m_spareUndo.Push(m_undoTextures[last]);
            m_undoTextures.RemoveAt(last);
        }
        if (m_undoTextures.Count == 0)
            GameplayEvents.SendRanOutOfStatesEvent();
    }

    public void RecordDepthMapBeforeStamping()
    {
        CommitBlurredDepthMap();
        m_isStamping = true;
        ReadBack(m_localDepthMapBeforeStamping);
    }

    public void CommitBlurredDepthMap()
    {
        if (m_renderTexture is not null && m_renderTextureBlurred is not null)
            DepthMapBlur.Copy(m_renderTextureBlurred, m_renderTexture);
    }

    /// <summary>Builds the finished vase from the committed map under <paramref name="parent"/>; the caller owns it.</summary>
    public GameObject GenerateFinishedMesh(Transform? parent)
    {
        CommitBlurredDepthMap();
        var vase = m_finishedVaseTemplate?.Instantiate(parent) ?? new GameObject("FinishedVase", parent);
        ReadBack(m_localDepthMap);
        var renderer = vase.GetComponentInChildren<MeshRenderer>(true) ?? vase.AddComponent<MeshRenderer>();
        m_meshBuilder.Init(m_heightMapDims, m_cylinderHeight, m_cylinderRadius);
        var mesh = m_localDepthMap is null ? m_meshBuilder.BuildCylinderMesh() : m_meshBuilder.BuildFinishedVaseMesh(m_localDepthMap);
        renderer.Mesh = mesh;
        renderer.DisplayMesh = m_meshBuilder.BuildDisplayMesh(mesh);
        var collider = vase.GetComponentInChildren<MeshCollider>(true) ?? vase.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return vase;
    }

    /// <summary>1 at best: one minus the mean difference from the reference over one texel in sixteen.</summary>
    public float RateDepthMap(Texture2D? referenceTexture)
    {
        if (referenceTexture is null || m_renderTexture is null || m_localDepthMap is null)
            return 1f;
        ReadBack(m_localDepthMap);
        int w = m_renderTexture.Width, h = m_renderTexture.Height;
        var sx = (float)referenceTexture.Width / w;
        var sy = (float)referenceTexture.Height / h;
        var local = m_localDepthMap.Pixels;
        var refPx = referenceTexture.Pixels;
        var rw = referenceTexture.Width;
        var sum = 0f;
        var count = 0;
        for (var x = 0; x < w; x += SAMPLING_RES)
        {
            var rx = (int)(sx * x);
            for (var y = 0; y < h; y += SAMPLING_RES)
            {
                sum += MathF.Abs(local[y * w + x].R - refPx[(int)(sy * y) * rw + rx].R);
                count++;
            }
        }
        return 1f - sum / count;
    }

    public void Clean()
    {
        m_renderTexture?.Fill(1f);
        // The next pot's maps take these texels.
        Platform.Core.BufferPool<Color>.Return(m_localDepthMap?.Pixels);
        Platform.Core.BufferPool<Color>.Return(m_localDepthMapBeforeStamping?.Pixels);
        m_localDepthMap = null;
        m_localDepthMapBeforeStamping = null;
        m_cylinderMesh = null;
        foreach (var undo in m_undoTextures)
            m_spareUndo.Push(undo);
        m_undoTextures.Clear();
    }

    /// <summary>A developer aid: writes the working map as "DepthMap.png" in the working directory.</summary>
    public void SaveDepthMapToFile()
    {
        if (m_localDepthMap is null)
            return;
        ReadBack(m_localDepthMap);
        try
        {
            File.WriteAllBytes("DepthMap.png", m_localDepthMap.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write DepthMap.png: {e.Message}");
        }
    }

    private float RotationValue()
    {
        // Looks for the wheel at most once a frame, so readers without one stay cheap.
        if ((m_turntable is null || m_turntable.IsDestroyed) && m_turntableSearchFrame != Time.FrameCount)
        {
            m_turntableSearchFrame = Time.FrameCount;
            m_turntable = GameObject.FindObjectOfType<Turntable>();
        }
        return m_turntable?.GetRotationValue() ?? 0f;
    }

    private void ReadBack(Texture2D? destination)
    {
        if (m_renderTexture is not null && destination is not null)
            m_renderTexture.ReadInto(destination);
    }

    private void Blur()
    {
        var work = m_renderTexture!;
        var blurred = m_renderTextureBlurred!;
        var iterations = Math.Max(0, blurIterations);
        var from = (work.Version, iterations, Math.Max(1, blurDownsample), m_isStamping);
        if (m_blurredFrom == from)
            return;
        m_blurredFrom = from;
        if (iterations == 0 || m_isStamping)
        {
            DepthMapBlur.Copy(work, blurred);
        }
        else
        {
            // Temporaries are kept between frames rather than taken and released each time, and a pass 0 that
            // would copy at the same size is read from (or written to) in place.
            var down = Math.Max(1, blurDownsample);
            var tw = Math.Max(1, work.Width / down);
            var th = Math.Max(1, work.Height / down);
            if (m_blurA is null || m_blurA.Width != tw || m_blurA.Height != th)
            {
                m_blurA = new DepthBakeMap(tw, th);
                m_blurB = new DepthBakeMap(tw, th);
            }
            var resized = tw != work.Width || th != work.Height;
            var source = work;
            if (resized)
            {
                DepthMapBlur.Pass(0, work, m_blurA);
                source = m_blurA;
            }
            for (var i = 0; i < iterations; i++)
            {
                DepthMapBlur.Pass(1, source, m_blurB!);
                source = !resized && i == iterations - 1 ? blurred : m_blurA;
                DepthMapBlur.Pass(2, m_blurB!, source);
            }
            if (resized)
                DepthMapBlur.Pass(0, m_blurA, blurred);
        }
        UploadBlurred();
    }

    private void UploadBlurred()
    {
        var px = m_blurredDisplay!.Pixels;
        var v = m_renderTextureBlurred!.Values;
        for (var i = 0; i < v.Length; i++)
            px[i].R = v[i];
        m_blurredDisplay.Apply();
    }

    private void UpdateMaterial(Material m)
    {
        m.SetFloat("_Radius", m_cylinderRadius);
        m.SetTexture(DEPTH_MAP_PROPERTY, m_blurredDisplay);
    }

    private static Texture2D NewCpuMap(int w, int h, string name)
    {
        var map = new Texture2D(w, h, Platform.Core.BufferPool<Color>.RentExact(w * h)) { Name = name, WrapU = WrapMode.REPEAT, WrapV = WrapMode.REPEAT };
        Array.Fill(map.Pixels, Color.White);
        return map;
    }
}
