using System.Numerics;
using Platform.Rendering;

namespace TestKit;

/// <summary>
/// Test vases with the finished vase's grid layout: columns around, rows up the outside, over a rounded lip and
/// down the inside to 60 % of the height; u = column / columns, v = height / H; azimuth of column j is −2πj / columns.
/// </summary>
public static class LatheMesh
{
    public const float LIP = 0.12f;
    public const float THICKNESS = 0.32f;

    /// <summary><paramref name="profile"/> gives the radius as a fraction of <paramref name="radius"/> at a height fraction (and azimuth).</summary>
    public static Mesh Vase(int columns, int rows, float height, float radius, Func<float, float, float>? profile = null)
    {
        var n = (int)(rows * 1.4f);
        var pitch = height / rows;
        var stride = columns + 1;
        var verts = new Vector3[(n + 1) * stride];
        var uv = new Vector2[verts.Length];
        for (var i = 0; i <= n; i++)
        {
            var s = pitch * i;
            var y = s <= height ? s : 2 * height - s;
            var d = MathF.Abs(height - s);
            float t;
            if (s > height)
                t = THICKNESS;
            else if (d < LIP)
            {
                var e = LIP - d;
                t = e < LIP ? LIP - MathF.Sqrt(LIP * LIP - e * e) : LIP;
            }
            else
                t = 0f;
            for (var j = 0; j <= columns; j++)
            {
                var phi = 2f * MathF.PI / columns * -j;
                var u = j / (float)columns;
                var v = y / height;
                var rho = (profile?.Invoke(v, phi) ?? 1f) * (radius - t);
                verts[i * stride + j] = new Vector3(rho * MathF.Sin(phi), y, rho * MathF.Cos(phi));
                uv[i * stride + j] = new Vector2(u, v);
            }
        }
        var tris = new int[n * columns * 6];
        var o = 0;
        for (var r = 0; r < n; r++)
            for (var c = 0; c < columns; c++)
            {
                int a = r * stride + c, b = (r + 1) * stride + c;
                tris[o++] = a; tris[o++] = b; tris[o++] = a + 1;
                tris[o++] = b; tris[o++] = b + 1; tris[o++] = a + 1;
            }
        var mesh = new Mesh { Name = "Test vase", Vertices = verts, UV = uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
