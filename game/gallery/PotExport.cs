using System.Globalization;
using System.Numerics;
using Platform.Export;
using Platform.Rendering;

/// <summary>
/// Turns a kept pot into files for other tools: the finished vase the game built, with its paint, as binary glTF,
/// and a closed solid of the same surface as STL for 3D printing. Both are scaled so the pot stands
/// <see cref="REAL_HEIGHT_MM"/> tall.
/// </summary>
public static class PotExport
{
    public const float REAL_HEIGHT_MM = 200f;
    public const string GLB_EXTENSION = ".glb";
    public const string STL_EXTENSION = ".stl";

    /// <summary>Radius kept at the narrowest carved place, as a share of the clay's radius, so the solid never pinches shut.</summary>
    private const float MIN_RADIUS_SHARE = 0.04f;

    /// <summary>The finished vase as the game builds it from the kept depth map.</summary>
    public static Mesh BuildVase(PotModel model)
    {
        var builder = new ClayMeshBuilder();
        builder.Init(model.Grid, model.Height, model.Radius);
        return builder.BuildFinishedVaseMesh(model.DepthMap);
    }

    public static byte[] Glb(PotModel model, string name)
    {
        var vase = BuildVase(model);
        return ModelFiles.EncodeGlb(vase, model.PaintPng, REAL_HEIGHT_MM / 1000f / model.Height, name);
    }

    public static byte[] Stl(PotModel model, string name)
    {
        var (vertices, triangles) = Solid(BuildVase(model), model);
        return ModelFiles.EncodeStl(vertices, triangles, REAL_HEIGHT_MM / model.Height, name);
    }

    /// <summary>
    /// A closed, printable solid of the vase's outside: the outer wall from foot to rim, a flat lip, an inner wall
    /// that follows the outside a clay's thickness in (scaled towards the axis, so the two walls never cross), an
    /// inner floor that thick above the foot, and a closed base. Triangles face outwards (positive volume).
    /// </summary>
    public static (Vector3[] vertices, int[] triangles) Solid(Mesh vase, PotModel model)
    {
        var columns = model.Grid.X;
        var rimRow = model.Grid.Y;
        var stride = columns + 1;
        var minRadius = model.Radius * MIN_RADIUS_SHARE;
        var inner = Math.Clamp((model.Radius - ClayMeshBuilder.CLAY_THICKNESS) / model.Radius, 0.3f, 0.95f);
        var floorY = vase.Vertices[0].Y + ClayMeshBuilder.CLAY_THICKNESS;
        var floorRow = 1;
        while (floorRow < rimRow - 1 && vase.Vertices[floorRow * stride].Y < floorY)
            floorRow++;

        // Outer rings 0..rim, then inner rings rim down to the floor, each one vertex a column (the seam's copy dropped).
        var innerRings = rimRow - floorRow + 1;
        var vertices = new Vector3[(rimRow + 1 + innerRings) * columns + 2];
        for (var i = 0; i <= rimRow; i++)
            for (var j = 0; j < columns; j++)
                vertices[i * columns + j] = AwayFromAxis(vase.Vertices[i * stride + j], -MathF.Tau / columns * j, minRadius);
        var innerStart = (rimRow + 1) * columns;
        for (var k = 0; k < innerRings; k++)
            for (var j = 0; j < columns; j++)
            {
                var o = vertices[(rimRow - k) * columns + j];
                vertices[innerStart + k * columns + j] = new Vector3(o.X * inner, o.Y, o.Z * inner);
            }
        var baseCentre = vertices.Length - 2;
        var floorCentre = vertices.Length - 1;
        vertices[baseCentre] = new Vector3(0f, vertices[0].Y, 0f);
        vertices[floorCentre] = new Vector3(0f, vertices[innerStart + (innerRings - 1) * columns].Y, 0f);

        var triangles = new List<int>((rimRow + innerRings + 2) * columns * 6);
        void Band(int lowerRing, int upperRing)
        {
            for (var j = 0; j < columns; j++)
            {
                var j1 = (j + 1) % columns;
                int a = lowerRing + j, b = lowerRing + j1, c = upperRing + j, d = upperRing + j1;
                triangles.AddRange([a, c, b, c, d, b]);
            }
        }
        // A fan closes a ring; it runs against the band it meets, so each shared edge is crossed once each way.
        void Fan(int ring, int centre, bool againstUpperRing)
        {
            for (var j = 0; j < columns; j++)
            {
                int a = ring + j, b = ring + (j + 1) % columns;
                triangles.AddRange(againstUpperRing ? [centre, b, a] : [centre, a, b]);
            }
        }
        for (var i = 0; i < rimRow; i++)
            Band(i * columns, (i + 1) * columns);
        // The lip joins the rim's outer ring to the top inner ring; the inner wall runs down from there.
        Band(rimRow * columns, innerStart);
        for (var k = 0; k < innerRings - 1; k++)
            Band(innerStart + k * columns, innerStart + (k + 1) * columns);
        Fan(innerStart + (innerRings - 1) * columns, floorCentre, againstUpperRing: true);
        Fan(0, baseCentre, againstUpperRing: false);
        var tris = triangles.ToArray();
        if (SignedVolume(vertices, tris) < 0f)
            for (var t = 0; t < tris.Length; t += 3)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        return (vertices, tris);
    }

    /// <summary>Volume enclosed by the triangles, positive when they face outwards.</summary>
    public static float SignedVolume(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        var sum = 0.0;
        for (var t = 0; t < triangles.Count; t += 3)
            sum += Vector3.Dot(vertices[triangles[t]], Vector3.Cross(vertices[triangles[t + 1]], vertices[triangles[t + 2]]));
        return (float)(sum / 6.0);
    }

    /// <summary>The file name both exports share: the pot's level and day, made unique in the folder by the caller.</summary>
    public static string BaseName(GalleryEntry entry) =>
        PotGallery.EXPORT_PREFIX + entry.Level.ToString(CultureInfo.InvariantCulture) + "-" + entry.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static Vector3 AwayFromAxis(Vector3 v, float azimuth, float minRadius)
    {
        // A column carved to the axis keeps a thin core along its own direction, so no two columns meet.
        if (v.X * v.X + v.Z * v.Z >= minRadius * minRadius)
            return v;
        return new Vector3(MathF.Sin(azimuth) * minRadius, v.Y, MathF.Cos(azimuth) * minRadius);
    }
}
