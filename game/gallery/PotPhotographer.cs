using System.Numerics;
using Platform.Core;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;
using VMGameplay;

/// <summary>
/// Takes the gallery photo of every finished pot when the level-complete screen shows it. The pot is copied on the
/// main thread (world-space mesh, a copy of its paint); the ray-cast photo, its PNG and the gallery write run on a
/// worker, so the level-complete screen does not stall. Quitting waits for a photo still being taken.
/// </summary>
public class PotPhotographer : Behaviour
{
    public const float PHOTO_YAW = 0f;
    public const float PHOTO_PITCH = 18f;
    public const float PHOTO_FIELD_OF_VIEW = 30f;
    public const int QUIT_WAIT_MS = 10_000;

    private readonly List<Pending> m_pending = [];

    private sealed record Pending(Task<GalleryEntry?> Task, GameObject Subject);

    /// <summary>Where photos go; the data folder's gallery unless a test sets another.</summary>
    public PotGallery? Gallery { get; set; }

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<GalleryEntry>? PhotoSaved;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    /// <summary>A photo was stored (raised on the main thread).</summary>
    public static event Action<GalleryEntry>? PhotoSaved
    {
        add => Platform.Core.Handlers.Add(ref Lists.PhotoSaved, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.PhotoSaved, value);
    }

    public bool Busy => m_pending.Count > 0;

    protected override void Awake() => GameplayEvents.LevelComplete += GameplayEvents_LevelComplete;

    protected override void OnDestroy()
    {
        GameplayEvents.LevelComplete -= GameplayEvents_LevelComplete;
        WaitForPending();
    }

    protected override void OnApplicationQuit() => WaitForPending();

    protected override void Update()
    {
        for (var i = m_pending.Count - 1; i >= 0; i--)
        {
            var p = m_pending[i];
            if (!p.Task.IsCompleted)
                continue;
            m_pending.RemoveAt(i);
            // The subject never woke, so its collider is released here rather than when it is destroyed.
            p.Subject.GetComponent<MeshCollider>()?.ReleaseHierarchy();
            GameObject.Destroy(p.Subject);
            if (p.Task.IsCompletedSuccessfully && p.Task.Result is { } entry)
                Lists.PhotoSaved?.Invoke(entry);
        }
    }

    private void GameplayEvents_LevelComplete()
    {
        var level = GameProgressManager.CurrentLevel + 1;
        var customer = CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.name ?? "" : "";
        var stars = GameManager.Exist ? Math.Clamp(GameManager.Instance!.starsReceived, 0, GameManager.MAX_STARS) : 0;
        Take(level, customer, stars, free: false);
    }

    /// <summary>
    /// Photographs the pot of the moment and stores it with its model in the gallery, off the main thread; false when
    /// there is no pot to photograph. A free piece keeps no customer and no stars.
    /// </summary>
    public bool Take(int level, string customer, int stars, bool free)
    {
        var subject = CapturePot();
        if (subject is null)
        {
            Log.Warning("no pot to photograph");
            return false;
        }
        var time = TimeUtils.GetEpochTimeMs();
        var gallery = Gallery ?? PotGallery.Current;
        var (collider, albedo, baseColor) = subject.Value;
        // The model keeps what rebuilds the vase for export; the paint is the same copy the photo reads.
        var clay = CustomerManager.Exist ? CustomerManager.Instance!.activeClayCylinder : null;
        var depth = clay is null ? null : PotModel.CopyDepth(clay);
        var details = new GalleryDetails(level, customer, stars, time, free);
        var task = Task.Run<GalleryEntry?>(() => TakeAndStore(gallery, collider, albedo, baseColor, depth, details));
        m_pending.Add(new Pending(task, collider.GameObject));
        return true;
    }

    private sealed record GalleryDetails(int Level, string Customer, int Stars, long Time, bool Free);

    private static GalleryEntry? TakeAndStore(PotGallery gallery, MeshCollider pot, Texture2D? albedo, Color baseColor, PotModel.Depth? depth, GalleryDetails d)
    {
        try
        {
            var photo = Photograph(pot, albedo, baseColor, PotGallery.PHOTO_SIZE);
            var png = photo.EncodeToPNG();
            var model = depth is null ? null : new PotModel(depth.Height, depth.Radius, depth.Grid, depth.Map, albedo?.EncodeToPNG()).Encode();
            // The picture and the paint copy are done with: their texels go to the next level's.
            BufferPool<Color>.Return(photo.Pixels);
            BufferPool<Color>.Return(albedo?.Pixels);
            BufferPool<Color>.Return(depth?.Map.Pixels);
            return gallery.Add(png, d.Level, d.Customer, d.Stars, d.Time, model, d.Free);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"gallery photo not stored: {e.Message}");
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "gallery photo");
            return null;
        }
    }

    /// <summary>
    /// The gallery's picture of a pot: framed a little from above, on the photographer's warm backdrop, from the side
    /// its stamps are pressed into (from the front when it has none).
    /// </summary>
    public static Texture2D Photograph(MeshCollider pot, Texture2D? albedo, Color baseColor, int size)
    {
        var camera = new CpuPhotographer { BaseColor = baseColor };
        var yaw = FacingYaw(pot) ?? PHOTO_YAW;
        // The light goes round with the camera, so every photo is lit as the front one is.
        camera.LightDirection = Vector3.Transform(camera.LightDirection, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw - PHOTO_YAW) * MathF.PI / 180f));
        return camera.RenderFramed(pot, albedo, size, yaw, PHOTO_PITCH, PHOTO_FIELD_OF_VIEW);
    }

    /// <summary>Below this dent (in world units) a ring of the pot counts as round: carving on the wheel leaves none.</summary>
    public const float IMPRINT_DEPTH = 0.02f;

    // Bearings closer than this (radians) are one: far finer than any pot's columns, far coarser than rounding.
    private const float SAME_BEARING = 1e-3f;

    /// <summary>
    /// The photo's yaw that looks at the deepest imprint: the place of the outside wall that sits furthest inside the
    /// rest of its ring. Null when every ring is round. A lathed pot's vertices share their ring's height, which groups
    /// them; of the vertices at one height and bearing only the outermost counts, so the inside wall is left out.
    /// </summary>
    public static float? FacingYaw(MeshCollider pot)
    {
        if (pot.CurrentMesh is not { Vertices.Length: > 0 } mesh)
            return null;
        var toWorld = pot.Transform.LocalToWorld;
        var rings = new Dictionary<float, List<Vector2>>();
        foreach (var v in mesh.Vertices)
        {
            if (!rings.TryGetValue(v.Y, out var ring))
                rings[v.Y] = ring = [];
            var w = Vector3.Transform(v, toWorld);
            ring.Add(new Vector2(w.X, w.Z));
        }
        var deepest = IMPRINT_DEPTH;
        Vector2? facing = null;
        var bearings = new List<(float angle, Vector2 p)>();
        var outside = new List<(float angle, Vector2 p)>();
        var radii = new List<float>();
        foreach (var ring in rings.Values)
        {
            if (ring.Count < 8)
                continue;
            // A first guess of the axis (the mean of every vertex) is enough to tell bearings apart.
            var guess = Vector2.Zero;
            foreach (var p in ring)
                guess += p;
            guess /= ring.Count;
            // Of the vertices on one bearing (the outside wall, the inside wall, a seam's double) the outermost counts.
            bearings.Clear();
            foreach (var p in ring)
            {
                var d = p - guess;
                bearings.Add((MathF.Atan2(d.Y, d.X), p));
            }
            bearings.Sort((x, y) => x.angle.CompareTo(y.angle));
            outside.Clear();
            foreach (var (angle, p) in bearings)
            {
                if (outside.Count > 0 && angle - outside[^1].angle < SAME_BEARING)
                {
                    if ((p - guess).LengthSquared() > (outside[^1].p - guess).LengthSquared())
                        outside[^1] = (outside[^1].angle, p);
                    continue;
                }
                outside.Add((angle, p));
            }
            // Round the back: the last bearing may be the first one again.
            if (outside.Count > 1 && outside[0].angle + 2f * MathF.PI - outside[^1].angle < SAME_BEARING)
            {
                if ((outside[^1].p - guess).LengthSquared() > (outside[0].p - guess).LengthSquared())
                    outside[0] = outside[^1];
                outside.RemoveAt(outside.Count - 1);
            }
            if (outside.Count < 8)
                continue;
            // The axis is the middle of the outside wall, each bearing once: a dent or two barely moves it.
            var axis = Vector2.Zero;
            foreach (var (_, p) in outside)
                axis += p;
            axis /= outside.Count;
            radii.Clear();
            foreach (var (_, p) in outside)
                radii.Add((p - axis).Length());
            radii.Sort();
            var round = radii[radii.Count / 2];
            foreach (var (_, p) in outside)
            {
                var dent = round - (p - axis).Length();
                if (dent > deepest)
                {
                    deepest = dent;
                    facing = p - axis;
                }
            }
        }
        // The camera stands on the imprint's side and looks back at the axis.
        return facing is { } f ? MathF.Atan2(-f.X, -f.Y) * 180f / MathF.PI : null;
    }

    private void WaitForPending()
    {
        if (m_pending.Count == 0)
            return;
        try
        {
            if (!Task.WaitAll(m_pending.Select(p => (Task)p.Task).ToArray(), QUIT_WAIT_MS))
                Log.Warning("gallery photo still being taken at quit");
        }
        catch (AggregateException e)
        {
            Log.Exception(e, "gallery photo");
        }
        Update();
    }

    /// <summary>
    /// The pot the level-complete moment offers, in a detached collider the worker alone queries: the painted vase
    /// (its paint as texture, sharing the vase's own tree), else the finished vase, else the clay on the wheel, each
    /// copied. Null when there is none.
    /// </summary>
    public static (MeshCollider collider, Texture2D? albedo, Color baseColor)? CapturePot()
    {
        foreach (var paintable in Paintable.All)
            if (paintable.IsActiveAndEnabled && paintable.CurrentMesh is { } painted && Usable(painted))
                // The vase's tint (an over-fired pot's dull glaze) goes into the photo with its paint.
                return Share(painted, paintable.Transform, paintable.GetReadableCopy(), ColourOf(paintable.GameObject))
                    ?? Detach(painted, paintable.Transform.LocalToWorld, paintable.GetReadableCopy(), ColourOf(paintable.GameObject));
        if (GameObject.Find("FinishedVase") is { } vase && vase.GetComponentInChildren<MeshCollider>() is { CurrentMesh: { } mesh } collider && Usable(mesh))
            return Detach(mesh, collider.Transform.LocalToWorld, null, ColourOf(collider.GameObject));
        // No vase was fired (the level ended before its bake stage): the clay as it stands on the wheel.
        if ((CustomerManager.Exist ? CustomerManager.Instance!.activeClayCylinder?.LiveClayObject : null) is { } clay && clay.GetComponentInChildren<MeshRenderer>() is { Mesh: { } clayMesh } renderer && Usable(clayMesh))
            return Detach(clayMesh, renderer.Transform.LocalToWorld, null, ColourOf(renderer.GameObject));
        return null;
    }

    private static bool Usable(Mesh mesh) => mesh.Vertices.Length > 0 && mesh.Triangles.Length >= 3;

    private static Color ColourOf(GameObject go) => go.GetComponent<MeshRenderer>()?.Material?.Color ?? Color.White;

    /// <summary>
    /// The painted vase's own collider tree, shared with a detached subject placed where the vase stands, so the photo
    /// builds no second tree of a world-space copy; the tree lives until both colliders have let it go. Null when
    /// the vase has no collider over the painted mesh where it is drawn.
    /// </summary>
    private static (MeshCollider, Texture2D?, Color)? Share(Mesh painted, Transform drawn, Texture2D? albedo, Color baseColor)
    {
        MeshCollider? source = null;
        for (var t = drawn; t is not null && source is null; t = t.Parent)
            source = t.GameObject.GetComponent<MeshCollider>() is { } c && c.CurrentMesh == painted ? c : null;
        var toWorld = drawn.LocalToWorld;
        if (source is null || source.Transform.LocalToWorld != toWorld
            || !Matrix4x4.Decompose(toWorld, out var scale, out var rotation, out var position))
        {
            BufferPool<Color>.Return(albedo?.Pixels);
            return null;
        }
        var subject = new GameObject("PotPhotoSubject");
        // Inactive, so no physics query of the game ever meets it.
        subject.SetActive(false);
        subject.Transform.Position = position;
        subject.Transform.Rotation = rotation;
        subject.Transform.LocalScale = scale;
        var collider = subject.AddComponent<MeshCollider>();
        if (!collider.ShareHierarchyOf(source))
        {
            GameObject.Destroy(subject);
            BufferPool<Color>.Return(albedo?.Pixels);
            return null;
        }
        return (collider, albedo, baseColor);
    }

    private static (MeshCollider, Texture2D?, Color) Detach(Mesh mesh, Matrix4x4 toWorld, Texture2D? albedo, Color baseColor)
    {
        var n = mesh.Vertices.Length;
        var copy = new Mesh
        {
            Name = "PotPhoto",
            Vertices = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray(),
            // Triangles and texture coordinates are never changed in place (a rebuilt mesh gets new arrays), so the
            // worker may read the vase's own.
            Triangles = mesh.Triangles,
            UV = mesh.UV.Length == n ? mesh.UV : [],
        };
        if (mesh.Normals.Length == n && Matrix4x4.Invert(toWorld, out var inverse))
        {
            var normalToWorld = Matrix4x4.Transpose(inverse);
            copy.Normals = mesh.Normals.Select(v => Vector3.TransformNormal(v, normalToWorld)).ToArray();
        }
        else
        {
            copy.RecalculateNormals();
        }
        var subject = new GameObject("PotPhotoSubject");
        // Inactive, so no physics query of the game ever meets it.
        subject.SetActive(false);
        var collider = subject.AddComponent<MeshCollider>();
        collider.SharedMesh = copy;
        return (collider, albedo, baseColor);
    }
}
