using Platform.Rendering;

/// <summary>
/// Writes the desktop icon: the Moon jar's order picture on a rounded tile, as a 256-pixel PNG and as a Windows
/// icon that carries the same PNG. Run: dotnet run --project tools/icon -- tools/packaging
/// </summary>
internal static class IconMaker
{
    private const int SIZE = PotDesigns.PICTURE_SIZE;
    private const float CORNER = SIZE * 0.18f;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SpinformIcon OUTDIR");
            return 2;
        }
        var design = Array.Find(PotDesigns.ALL, d => d.Name == "Moon jar") ?? PotDesigns.ALL[0];
        var picture = PotDesigns.Picture(design);
        for (var y = 0; y < SIZE; y++)
            for (var x = 0; x < SIZE; x++)
            {
                var i = y * SIZE + x;
                picture.Pixels[i] = picture.Pixels[i] with { A = TileCoverage(x + 0.5f, y + 0.5f) };
            }
        var png = picture.EncodeToPNG();
        Directory.CreateDirectory(args[0]);
        File.WriteAllBytes(Path.Combine(args[0], "spinform.png"), png);
        File.WriteAllBytes(Path.Combine(args[0], "spinform.ico"), IcoWithPng(png));
        return 0;
    }

    /// <summary>How much of a pixel the rounded tile covers, with a one-pixel soft edge so the corners are smooth.</summary>
    private static float TileCoverage(float x, float y)
    {
        var dx = Math.Max(Math.Max(CORNER - x, x - (SIZE - CORNER)), 0f);
        var dy = Math.Max(Math.Max(CORNER - y, y - (SIZE - CORNER)), 0f);
        var outside = MathF.Sqrt(dx * dx + dy * dy) - CORNER;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    /// <summary>An .ico file with one 256-pixel image stored as PNG, which every Windows since Vista reads.</summary>
    private static byte[] IcoWithPng(byte[] png)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write((byte)0); // 0 means 256 wide
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write((uint)png.Length);
        w.Write((uint)(6 + 16));
        w.Write(png);
        w.Flush();
        return ms.ToArray();
    }
}
