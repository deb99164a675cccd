namespace Platform.Rendering;

/// <summary>
/// A one-channel float map laid out like a texture (row 0 at the bottom) that the depth-bake cameras draw into.
/// Columns repeat and rows clamp when read through the indexer. <see cref="Version"/> counts the changes made through
/// its own methods and the cameras' passes, so readers can skip work on a map that stayed the same; code that writes
/// <see cref="Values"/> directly calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class DepthBakeMap
{
    public DepthBakeMap(int width, int height, float fill = 1f)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "map size must be positive");
        Width = width;
        Height = height;
        Values = new float[width * height];
        Array.Fill(Values, fill);
    }

    public int Width { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int Height { get; }

    /// <summary>Texels row by row from the bottom row up.</summary>
    public float[] Values { get; }

    public float this[int x, int y]
    {
        get => Values[Index(x, y)];
        set
        {
            Values[Index(x, y)] = value;
            Version++;
        }
    }

    public int Index(int x, int y)
    {
        x %= Width;
        if (x < 0)
            x += Width;
        return Math.Clamp(y, 0, Height - 1) * Width + x;
    }

    public void Fill(float v)
    {
        Array.Fill(Values, v);
        Version++;
    }

    public void CopyFrom(DepthBakeMap other)
    {
        RequireSameSize(other.Width, other.Height);
        Array.Copy(other.Values, Values, Values.Length);
        Version++;
    }

    public DepthBakeMap Clone()
    {
        var m = new DepthBakeMap(Width, Height, 0f);
        m.CopyFrom(this);
        return m;
    }

    /// <summary>Writes the map into a CPU texture of the same size as grey texels (the value in every colour channel).</summary>
    public void ReadInto(Texture2D destination)
    {
        RequireSameSize(destination.Width, destination.Height);
        var px = destination.Pixels;
        var v = Values;
        for (var i = 0; i < v.Length; i++)
        {
            var r = v[i];
            px[i] = new Color(r, r, r, 1f);
        }
    }

    private void RequireSameSize(int w, int h)
    {
        if (w != Width || h != Height)
            throw new ArgumentException($"map sizes differ: {Width}x{Height} and {w}x{h}");
    }
}
