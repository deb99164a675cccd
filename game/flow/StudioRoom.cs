using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The pottery studio round the wheel, built from plain shapes: a plank floor, plaster walls with a wainscot, the
/// window the daylight comes through, the counter where the customer waits while the pot fires, a workbench with
/// tools, shelves holding the player's kept pots, the studio's kiln, buckets and a plant. The wheel stands at the
/// origin; everything here stays clear of the bake stage's kiln round it. Palette and light are in STYLE.md.
/// </summary>
public static class StudioRoom
{
    /// <summary>The floor the customer and the furniture stand on, just under the wheel's splash pan.</summary>
    public const float FLOOR_Y = -4.65f;

    public const float BACK_WALL_Z = 14f;

    /// <summary>The parts of the room that cast shadows: the furniture and props round the wheel.</summary>
    private static readonly string[] SHADOW_CASTERS = ["Counter", "Till", "Bell", "Stool", "Bucket", "Plant", "Leaf", "SplashPan", "Shelf", "Bisque"];

    /// <summary>Shelf places for kept pots: three shelves of this many.</summary>
    public const int POTS_PER_SHELF = 4;

    public const int SHELVES = 3;

    public const int SHELF_POTS = POTS_PER_SHELF * SHELVES;

    /// <summary>How tall a kept pot stands on a shelf.</summary>
    public const float SHELF_POT_HEIGHT = 1.7f;

    /// <summary>Where the customer waits while the pot fires: behind the counter, outside the kiln.</summary>
    public static readonly Vector3 COUNTER_SPOT = new(-10.8f, FLOOR_Y, 0.8f);

    /// <summary>The counter's centre on the floor; the customer stands behind it.</summary>
    public static readonly Vector3 COUNTER_POSITION = new(-10.8f, FLOOR_Y, -0.7f);

    /// <summary>The potter's stool, to the right of the wheel, clear of the customer and of the kiln round the wheel.</summary>
    private static readonly Vector3 STOOL = new(8.6f, 0f, -3.2f);

    public static readonly Color PLASTER = Color.FromRgb(0xEFDCC2);
    public static readonly Color PLASTER_SHADE = Color.FromRgb(0xD9BF9E);
    public static readonly Color WAINSCOT = Color.FromRgb(0x6F8F7A);
    public static readonly Color OAK = Color.FromRgb(0xA8744A);
    public static readonly Color OAK_DARK = Color.FromRgb(0x7E5232);
    public static readonly Color WALNUT = Color.FromRgb(0x5C3A24);
    public static readonly Color TERRACOTTA = Color.FromRgb(0xC0623A);
    public static readonly Color SKY = Color.FromRgb(0xCFE6F0);
    public static readonly Color DAYLIGHT = new(1f, 0.93f, 0.76f, 0.22f);
    public static readonly Color LEAF = Color.FromRgb(0x5E8C4A);
    public static readonly Color ZINC = Color.FromRgb(0x8C949A);
    public static readonly Color BRICK = Color.FromRgb(0x9E4A32);

    /// <summary>Builds the room under <paramref name="parent"/>; its shelves fill from the gallery once its pots are read.</summary>
    public static GameObject Build(Transform? parent = null)
    {
        var room = new GameObject("StudioRoom", parent);
        var t = room.Transform;
        Floor(t);
        Walls(t);
        Window(t);
        Counter(t);
        Workbench(t);
        var shelves = Shelves(t);
        Kiln(t);
        Props(t);
        room.AddComponent<StudioShelves>().m_shelves = shelves;
        // The room stands still; only the furniture near the wheel casts a shadow worth its draw.
        foreach (var r in room.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.Static = true;
            r.CastsShadow &= SHADOW_CASTERS.Any(r.GameObject.Name.StartsWith);
        }
        return room;
    }

    /// <summary>The places of the kept pots on the shelves, the newest first (top shelf, left to right).</summary>
    public static Vector3[] ShelfSpots()
    {
        var spots = new Vector3[SHELF_POTS];
        for (var s = 0; s < SHELVES; s++)
            for (var i = 0; i < POTS_PER_SHELF; i++)
                spots[s * POTS_PER_SHELF + i] = new Vector3(-8.4f + i * 1.9f, ShelfTop(SHELVES - 1 - s), BACK_WALL_Z - 0.9f);
        return spots;
    }

    private static float ShelfTop(int shelf) => 0.6f + shelf * 3f;

    private static void Floor(Transform t)
    {
        // Planks running away from the player, each a slightly different oak, lighter where the daylight falls.
        const float plank = 2.4f;
        for (var i = -18; i < 18; i++)
        {
            var x = (i + 0.5f) * plank;
            var shade = 0.88f + 0.12f * Hash(i * 7 + 3);
            var colour = Color.Lerp(OAK_DARK, OAK, shade);
            Panel(t, "Plank" + i, new Vector3(x, FLOOR_Y, -4f), new Vector2(plank, 40f), horizontal: true,
                colour, Color.Lerp(colour, PLASTER_SHADE, 0.18f), seed: i, nx: 2, ny: 10);
        }
        // The patch of daylight the window throws on the floor.
        var sun = new Material(Material.UNLIT_SHADER) { Name = "SunPatch", Color = DAYLIGHT, Transparent = true, DoubleSided = true };
        ShapeMeshes.Part(t, "SunPatch", ShapeMeshes.Quad(), sun, new Vector3(7.5f, FLOOR_Y + 0.02f, 6f), new Vector3(9f, 12f, 1f), new Vector3(90f, -18f, 0f));
    }

    private static void Walls(Transform t)
    {
        // The plaster starts where the wainscot ends: a wall drawn behind the wainscot would be shaded for nothing.
        const float wainscotTop = FLOOR_Y + 3.2f;
        Panel(t, "BackWall", new Vector3(0f, (wainscotTop + 21f) / 2f, BACK_WALL_Z), new Vector2(90f, 21f - wainscotTop), horizontal: false, PLASTER, PLASTER_SHADE, seed: 101);
        Panel(t, "Wainscot", new Vector3(0f, FLOOR_Y + 1.6f, BACK_WALL_Z - 0.05f), new Vector2(90f, 3.2f), horizontal: false,
            WAINSCOT, Color.Lerp(WAINSCOT, WALNUT, 0.35f), seed: 102);
        StageMeshes.Part(t, "Rail", StageMeshes.Box(new Vector3(90f, 0.25f, 0.3f)), new Vector3(0f, FLOOR_Y + 3.25f, BACK_WALL_Z - 0.15f), WALNUT);
        StageMeshes.Part(t, "Skirting", StageMeshes.Box(new Vector3(90f, 0.4f, 0.3f)), new Vector3(0f, FLOOR_Y + 0.2f, BACK_WALL_Z - 0.15f), WALNUT);
        // Side walls, seen only from a wide window.
        foreach (var (name, x) in new[] { ("LeftWall", -26f), ("RightWall", 26f) })
        {
            var side = Panel(t, name, new Vector3(x, 8f, -4f), new Vector2(38f, 26f), horizontal: false, PLASTER_SHADE, Color.Lerp(PLASTER_SHADE, WALNUT, 0.2f), seed: (int)x);
            side.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        }
        // A beam along the top of the back wall.
        StageMeshes.Part(t, "Beam", StageMeshes.Box(new Vector3(90f, 0.9f, 1.2f)), new Vector3(0f, 15.5f, BACK_WALL_Z - 0.6f), WALNUT);
    }

    private static void Window(Transform t)
    {
        var centre = new Vector3(6.5f, 4.8f, BACK_WALL_Z - 0.1f);
        var size = new Vector2(7f, 8f);
        var sky = new Material(Material.UNLIT_SHADER) { Name = "Sky", DoubleSided = true };
        var glass = Panel(t, "WindowSky", centre, size, horizontal: false, Color.Lerp(SKY, Color.White, 0.35f), SKY, seed: 7);
        glass.GetComponent<MeshRenderer>()!.Material = sky;
        // Frame and glazing bars in painted wood; a deep sill below.
        const float bar = 0.3f;
        var frame = Color.FromRgb(0xF4EBDD);
        StageMeshes.Part(t, "FrameTop", StageMeshes.Box(new Vector3(size.X + 0.6f, 0.5f, 0.5f)), centre + new Vector3(0f, size.Y / 2f, -0.2f), frame);
        StageMeshes.Part(t, "FrameLeft", StageMeshes.Box(new Vector3(0.5f, size.Y, 0.5f)), centre + new Vector3(-size.X / 2f, 0f, -0.2f), frame);
        StageMeshes.Part(t, "FrameRight", StageMeshes.Box(new Vector3(0.5f, size.Y, 0.5f)), centre + new Vector3(size.X / 2f, 0f, -0.2f), frame);
        StageMeshes.Part(t, "BarV", StageMeshes.Box(new Vector3(bar, size.Y, bar)), centre + new Vector3(0f, 0f, -0.2f), frame);
        StageMeshes.Part(t, "BarH", StageMeshes.Box(new Vector3(size.X, bar, bar)), centre + new Vector3(0f, 0.8f, -0.2f), frame);
        StageMeshes.Part(t, "Sill", StageMeshes.Box(new Vector3(size.X + 1.2f, 0.4f, 1.2f)), centre + new Vector3(0f, -size.Y / 2f - 0.1f, -0.5f), frame, 0.3f);
        // A distant hill and a tree outside, so the glass reads as a view.
        var hill = new Material(Material.UNLIT_SHADER) { Name = "Hill", Color = Color.FromRgb(0x9DBF8A), DoubleSided = true };
        ShapeMeshes.Part(t, "Hill", Blob(), hill, centre + new Vector3(1.2f, -size.Y / 2f, 0.02f), new Vector3(4.2f, 2.4f, 0.01f));
        var tree = new Material(Material.UNLIT_SHADER) { Name = "Tree", Color = Color.FromRgb(0x7FA66C), DoubleSided = true };
        ShapeMeshes.Part(t, "Tree", Blob(), tree, centre + new Vector3(-1.8f, -1.4f, 0.01f), new Vector3(1.3f, 1.8f, 0.01f));
        // Curtains either side.
        var curtain = Color.FromRgb(0xD98E5B);
        StageMeshes.Part(t, "CurtainL", StageMeshes.Box(new Vector3(1.1f, size.Y + 1.2f, 0.2f)), centre + new Vector3(-size.X / 2f - 0.9f, 0.2f, -0.6f), curtain, 0f);
        StageMeshes.Part(t, "CurtainR", StageMeshes.Box(new Vector3(1.1f, size.Y + 1.2f, 0.2f)), centre + new Vector3(size.X / 2f + 0.9f, 0.2f, -0.6f), curtain, 0f);
    }

    private static void Counter(Transform t)
    {
        var c = COUNTER_POSITION;
        StageMeshes.Part(t, "CounterFront", StageMeshes.Box(new Vector3(4.6f, 0.8f, 1.2f)), c + new Vector3(0f, 0.4f, 0f), OAK_DARK);
        StageMeshes.Part(t, "CounterTop", StageMeshes.Box(new Vector3(5f, 0.2f, 1.5f)), c + new Vector3(0f, 0.9f, 0f), OAK, 0.25f);
        // A till and a little bell on the counter.
        StageMeshes.Part(t, "Till", StageMeshes.Box(new Vector3(0.9f, 0.5f, 0.6f)), c + new Vector3(1.4f, 1.25f, 0.2f), TERRACOTTA, 0.3f);
        var brass = new Material { Name = "Brass", Color = Color.FromRgb(0xD1A24A), DoubleSided = true };
        brass.SetFloat("_Gloss", 0.7f);
        ShapeMeshes.Part(t, "Bell", Blob(), brass, c + new Vector3(-1.5f, 1.1f, 0f), new Vector3(0.22f, 0.18f, 0.22f));
    }

    private static void Workbench(Transform t)
    {
        var c = new Vector3(-17f, FLOOR_Y, 10.5f);
        StageMeshes.Part(t, "BenchTop", StageMeshes.Box(new Vector3(9f, 0.45f, 3.4f)), c + new Vector3(0f, 3f, 0f), OAK, 0.2f);
        foreach (var x in new[] { -4f, 4f })
            foreach (var z in new[] { -1.4f, 1.4f })
                StageMeshes.Part(t, $"BenchLeg{x}{z}", StageMeshes.Box(new Vector3(0.4f, 3f, 0.4f)), c + new Vector3(x, 1.5f, z), OAK_DARK);
        // Tools laid on the bench: a rib, a wire, sponges and a lump of clay under cloth.
        StageMeshes.Part(t, "Rib", StageMeshes.Box(new Vector3(1.4f, 0.08f, 0.6f)), c + new Vector3(-2.5f, 3.27f, -0.4f), WALNUT, 0.3f);
        StageMeshes.Part(t, "Sponge", StageMeshes.Box(new Vector3(0.7f, 0.35f, 0.5f)), c + new Vector3(-1f, 3.4f, -0.6f), Color.FromRgb(0xE6C35C), 0f);
        var clay = new Material { Name = "BenchClay", Color = Color.FromRgb(0xB8805A), DoubleSided = true };
        ShapeMeshes.Part(t, "ClayLump", Blob(), clay, c + new Vector3(1.8f, 3.6f, 0.2f), new Vector3(1.1f, 0.6f, 0.9f));
        StageMeshes.Part(t, "ToolPot", StageMeshes.Box(new Vector3(0.6f, 0.9f, 0.6f)), c + new Vector3(3.5f, 3.67f, 0.8f), TERRACOTTA);
        foreach (var (i, dx) in new[] { (0, -0.15f), (1, 0.1f), (2, 0.2f) })
            StageMeshes.Part(t, "Brush" + i, StageMeshes.Box(new Vector3(0.08f, 1.3f, 0.08f)), c + new Vector3(3.5f + dx, 4.4f, 0.8f + dx), WALNUT);
    }

    /// <summary>Three shelves on the back wall left of the window; returns the object the kept pots go under.</summary>
    private static Transform Shelves(Transform t)
    {
        for (var s = 0; s < SHELVES; s++)
        {
            var y = ShelfTop(s);
            StageMeshes.Part(t, "Shelf" + s, StageMeshes.Box(new Vector3(8.4f, 0.3f, 1.5f)), new Vector3(-5.55f, y - 0.15f, BACK_WALL_Z - 0.8f), OAK, 0.2f);
            foreach (var x in new[] { -9f, -2.1f })
                StageMeshes.Part(t, $"Bracket{s}{x}", StageMeshes.Box(new Vector3(0.25f, 0.8f, 1.1f)), new Vector3(x, y - 0.65f, BACK_WALL_Z - 0.6f), WALNUT);
        }
        // Until the kept pots are read (or when there are none yet) bisque pots from the studio stand in the places.
        var bisquePots = new GameObject("StudioPots", t);
        var bisque = new Material { Name = "Bisque", Color = Color.FromRgb(0xE2B48C), DoubleSided = true };
        var spots = ShelfSpots();
        for (var i = 0; i < spots.Length; i += 3)
            ShapeMeshes.Part(bisquePots.Transform, "Bisque" + i, Blob(), bisque, spots[i] + new Vector3(0f, 0.6f, 0f), new Vector3(0.55f, 0.6f, 0.55f));
        var kept = new GameObject("KeptPots", t);
        return kept.Transform;
    }

    private static void Kiln(Transform t)
    {
        // The studio's own kiln, back right, well clear of the firing kiln round the wheel.
        var c = new Vector3(16f, FLOOR_Y, 10f);
        StageMeshes.Part(t, "KilnBody", StageMeshes.Box(new Vector3(5f, 6f, 4.4f)), c + new Vector3(0f, 3f, 0f), BRICK);
        StageMeshes.Part(t, "KilnTop", StageMeshes.Box(new Vector3(5.6f, 0.6f, 5f)), c + new Vector3(0f, 6.3f, 0f), KilnScene.BRICK_DARK);
        StageMeshes.Part(t, "KilnDoor", StageMeshes.Box(new Vector3(3.4f, 3.6f, 0.3f)), c + new Vector3(0f, 3f, -2.3f), KilnScene.BRICK_DARK);
        StageMeshes.Part(t, "KilnHandle", StageMeshes.Box(new Vector3(0.3f, 1.2f, 0.3f)), c + new Vector3(1.3f, 3f, -2.55f), KilnScene.IRON, 0.6f);
        StageMeshes.Part(t, "Chimney", StageMeshes.Box(new Vector3(1f, 7f, 1f)), c + new Vector3(1.6f, 10f, 1.2f), KilnScene.IRON, 0.4f);
        var glow = new Material(Material.UNLIT_SHADER) { Name = "KilnPeep", Color = Color.FromRgb(0xFF9A3C), DoubleSided = true };
        ShapeMeshes.Part(t, "KilnPeep", Blob(), glow, c + new Vector3(0f, 4.2f, -2.46f), new Vector3(0.25f, 0.25f, 0.05f));
    }

    private static void Props(Transform t)
    {
        // The wheel's splash pan and its base, under the turning head.
        var pan = new Material { Name = "SplashPan", Color = Color.FromRgb(0x4E6A73), DoubleSided = true };
        pan.SetFloat("_Gloss", 0.35f);
        ShapeMeshes.Part(t, "SplashPan", ShapeMeshes.Disc(3.9f, 0.3f, 32), pan, new Vector3(0f, FLOOR_Y + 0.12f, 0f));
        // Buckets of slip and water beside the wheel.
        var zinc = new Material { Name = "Bucket", Color = ZINC, DoubleSided = true };
        zinc.SetFloat("_Gloss", 0.5f);
        var slip = new Material { Name = "Slip", Color = Color.FromRgb(0xC99A74), DoubleSided = true };
        foreach (var (name, p) in new[] { ("BucketA", new Vector3(5.6f, 0f, 3.5f)), ("BucketB", new Vector3(7.2f, 0f, 5.2f)) })
        {
            ShapeMeshes.Part(t, name, ShapeMeshes.Disc(0.8f, 1.5f, 16), zinc, p + new Vector3(0f, FLOOR_Y + 0.75f, 0f));
            ShapeMeshes.Part(t, name + "Slip", ShapeMeshes.Disc(0.72f, 0.05f, 16), slip, p + new Vector3(0f, FLOOR_Y + 1.45f, 0f));
        }
        // A plant in a terracotta pot by the window.
        var plantPot = new Material { Name = "PlantPot", Color = TERRACOTTA, DoubleSided = true };
        var leaf = new Material { Name = "Leaf", Color = LEAF, DoubleSided = true };
        leaf.SetFloat("_Gloss", 0.15f);
        var at = new Vector3(11.5f, FLOOR_Y, 9f);
        ShapeMeshes.Part(t, "PlantPot", ShapeMeshes.Disc(0.9f, 1.6f, 16), plantPot, at + new Vector3(0f, 0.8f, 0f));
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            ShapeMeshes.Part(t, "Leaf" + i, Blob(), leaf, at + new Vector3(MathF.Sin(a) * 0.6f, 2.4f + 0.3f * (i % 2), MathF.Cos(a) * 0.6f),
                new Vector3(0.5f, 0.9f, 0.3f), new Vector3(25f * MathF.Cos(a), i * 60f, 0f));
        }
        // A stool by the wheel and a framed picture on the wall.
        StageMeshes.Part(t, "StoolSeat", StageMeshes.Box(new Vector3(1.8f, 0.3f, 1.8f)), new Vector3(STOOL.X, FLOOR_Y + 1.6f, STOOL.Z), OAK, 0.2f);
        StageMeshes.Part(t, "StoolLeg", StageMeshes.Box(new Vector3(0.35f, 1.5f, 0.35f)), new Vector3(STOOL.X, FLOOR_Y + 0.75f, STOOL.Z), OAK_DARK);
        StageMeshes.Part(t, "PictureFrame", StageMeshes.Box(new Vector3(3.2f, 2.4f, 0.2f)), new Vector3(-14f, 6f, BACK_WALL_Z - 0.15f), WALNUT);
        Panel(t, "Picture", new Vector3(-14f, 6f, BACK_WALL_Z - 0.3f), new Vector2(2.6f, 1.8f), horizontal: false,
            Color.FromRgb(0xE8B96A), Color.FromRgb(0x6F9DB0), seed: 9);
    }

    private static Mesh? s_blob;

    /// <summary>
    /// A low-detail unit sphere for the room's props: a tenth of the customers' sphere's vertices, since vertices
    /// cost on a software renderer and the props are seen small.
    /// </summary>
    public static Mesh Blob()
    {
        if (s_blob is not null)
            return s_blob;
        const int segments = 10, rings = 6;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var j = 0; j <= rings; j++)
        {
            var polar = MathF.PI * j / rings;
            for (var i = 0; i <= segments; i++)
            {
                var azimuth = MathF.Tau * i / segments;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)));
            }
        }
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < segments; i++)
            {
                var a = j * (segments + 1) + i;
                var b = a + segments + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh { Name = "Blob", Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return s_blob = mesh;
    }

    /// <summary>
    /// A flat panel made of a grid whose vertex colours run from <paramref name="near"/> to <paramref name="far"/>
    /// with a faint mottle, so a wall or plank reads as plaster or wood rather than one flat colour. An upright panel
    /// faces the player (−z); a horizontal one faces up and runs from front (near) to back (far).
    /// </summary>
    private static GameObject Panel(Transform t, string name, Vector3 centre, Vector2 size, bool horizontal, Color near, Color far, int seed, int nx = 10, int ny = 8)
    {
        var vertices = new Vector3[(nx + 1) * (ny + 1)];
        var colours = new Color[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var j = 0; j <= ny; j++)
            for (var i = 0; i <= nx; i++)
            {
                var k = j * (nx + 1) + i;
                float u = i / (float)nx, v = j / (float)ny;
                var x = (u - 0.5f) * size.X;
                var y = (v - 0.5f) * size.Y;
                vertices[k] = horizontal ? new Vector3(x, 0f, y) : new Vector3(x, y, 0f);
                var mottle = 0.94f + 0.06f * Hash(seed * 131 + k);
                var c = Color.Lerp(horizontal ? near : far, horizontal ? far : near, v);
                colours[k] = new Color(c.R * mottle, c.G * mottle, c.B * mottle, 1f);
                uv[k] = new Vector2(u, v);
            }
        var triangles = new int[nx * ny * 6];
        var n = 0;
        for (var j = 0; j < ny; j++)
            for (var i = 0; i < nx; i++)
            {
                var a = j * (nx + 1) + i;
                var b = a + 1;
                var c = a + nx + 1;
                var d = c + 1;
                triangles[n++] = a;
                triangles[n++] = c;
                triangles[n++] = b;
                triangles[n++] = b;
                triangles[n++] = c;
                triangles[n++] = d;
            }
        var mesh = new Mesh { Name = name, Vertices = vertices, Triangles = triangles, Colors = colours, UV = uv };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject(name, t);
        go.Transform.LocalPosition = centre;
        var material = new Material { Name = name, DoubleSided = true };
        material.SetFloat("_Gloss", horizontal ? 0.12f : 0f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        // Walls, planks and pictures lie flat: they take shadows and cast none worth a draw.
        renderer.CastsShadow = false;
        return go;
    }

    /// <summary>A steady pseudo-random value in [0, 1) for a whole number, so the room looks the same every time.</summary>
    private static float Hash(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65536f;
    }
}
