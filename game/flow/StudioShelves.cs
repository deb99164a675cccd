using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// Fills the studio's shelves with the player's kept pots, newest first. The files are read and the low-detail
/// meshes built on a worker (the gallery can hold hundreds of pots and each file is hostile until checked); the
/// objects are made on the main thread once that is done, and again whenever a new photo is kept.
/// </summary>
public sealed class StudioShelves : Behaviour
{
    /// <summary>The mesh grid a shelf pot is built on: a few hundred vertices, drawn small.</summary>
    public static readonly (int X, int Y) SHELF_GRID = (24, 14);

    /// <summary>The side a kept pot's paint is shrunk to for the shelf.</summary>
    public const int SHELF_PAINT_SIDE = 64;

    public Transform? m_shelves;

    /// <summary>Where the pots are read from; the data folder's gallery unless a test sets another.</summary>
    public PotGallery? Gallery { get; set; }

    private Task<List<ShelfPot>>? m_loading;
    private bool m_reloadAsked;

    /// <summary>A kept pot ready for the shelf: its mesh at the shelf's detail and its paint, if it has any.</summary>
    public sealed record ShelfPot(string Id, Mesh Mesh, Texture2D? Paint, float Height);

    public int Shown { get; private set; }

    public bool Loading => m_loading is not null;

    protected override void Start()
    {
        PotPhotographer.PhotoSaved += PotPhotographer_PhotoSaved;
        Reload();
    }

    protected override void OnDestroy() => PotPhotographer.PhotoSaved -= PotPhotographer_PhotoSaved;

    private void PotPhotographer_PhotoSaved(GalleryEntry entry) => Reload();

    private void Reload()
    {
        if (m_loading is not null)
        {
            m_reloadAsked = true;
            return;
        }
        var gallery = Gallery ?? PotGallery.Current;
        m_loading = Task.Run(() => Read(gallery, StudioRoom.SHELF_POTS));
    }

    protected override void Update()
    {
        if (m_loading is not { IsCompleted: true } done)
            return;
        m_loading = null;
        if (done.IsCompletedSuccessfully)
            Place(done.Result);
        else
            Log.Warning($"shelf pots not read: {done.Exception?.GetBaseException().Message}");
        if (m_reloadAsked)
        {
            m_reloadAsked = false;
            Reload();
        }
    }

    /// <summary>Up to <paramref name="count"/> kept pots with a readable model, newest first; damaged ones are left out.</summary>
    public static List<ShelfPot> Read(PotGallery gallery, int count)
    {
        var pots = new List<ShelfPot>();
        foreach (var entry in gallery.Load())
        {
            if (pots.Count >= count)
                break;
            if (gallery.ReadModel(entry) is not { } model)
                continue;
            var builder = new ClayMeshBuilder();
            builder.Init(SHELF_GRID, model.Height, model.Radius);
            var mesh = builder.BuildFinishedVaseMesh(model.DepthMap);
            mesh.Name = "ShelfPot";
            var paint = model.PaintPng is { } png ? Shrink(Png.DecodeToTexture(png, PotModel.MAX_MAP_SIDE)) : null;
            pots.Add(new ShelfPot(entry.Id, mesh, paint, model.Height));
        }
        return pots;
    }

    /// <summary>A small copy of a paint texture, sampled, so the shelf keeps a few kilobytes per pot.</summary>
    private static Texture2D? Shrink(Texture2D? paint)
    {
        if (paint is null)
            return null;
        var small = new Texture2D(SHELF_PAINT_SIDE, SHELF_PAINT_SIDE) { Name = "ShelfPaint", WrapU = WrapMode.REPEAT, WrapV = WrapMode.CLAMP };
        for (var y = 0; y < SHELF_PAINT_SIDE; y++)
            for (var x = 0; x < SHELF_PAINT_SIDE; x++)
                small.SetPixel(x, y, paint.Sample((x + 0.5f) / SHELF_PAINT_SIDE, (y + 0.5f) / SHELF_PAINT_SIDE));
        small.Apply();
        return small;
    }

    private void Place(List<ShelfPot> pots)
    {
        if (m_shelves is null)
            return;
        foreach (var child in m_shelves.Children.ToArray())
            GameObject.Destroy(child.GameObject);
        var spots = StudioRoom.ShelfSpots();
        for (var i = 0; i < pots.Count && i < spots.Length; i++)
        {
            var pot = pots[i];
            var material = new Material { Name = "ShelfPot", DoubleSided = true, MainTexture = pot.Paint, Color = pot.Paint is null ? Color.FromRgb(0xC98B63) : Color.White };
            material.SetFloat("_Gloss", 0.55f);
            var scale = StudioRoom.SHELF_POT_HEIGHT / Math.Max(0.1f, pot.Height);
            var go = ShapeMeshes.Part(m_shelves, "Kept_" + pot.Id, pot.Mesh, material, spots[i], new Vector3(scale));
            // Each would be a draw of its own in the shadow pass; the shelf under it casts the shade that shows.
            go.GetComponent<MeshRenderer>()!.CastsShadow = false;
            // A slight turn each, so the shelf does not look stamped out.
            go.Transform.LocalEulerAngles = new Vector3(0f, 20f + 47f * i, 0f);
        }
        Shown = Math.Min(pots.Count, spots.Length);
        // The studio's bisque pots stand in only while nothing of the player's is kept.
        m_shelves.Parent?.Find("StudioPots")?.GameObject.SetActive(Shown == 0);
    }
}
