using System.Numerics;

/// <summary>Strokes down the clay's wall and a ridged wall to smooth, for the roughness tests and the roughness table.</summary>
public static class ClayStrokes
{
    /// <summary>The band of heights (above the clay's origin) a stroke passes through and the roughness is read over.</summary>
    public const float TOP = 1f;
    public const float BOTTOM = -2.5f;

    public static readonly Action[] SHAPES = [GameplayEvents.SendChooseFingerEvent, GameplayEvents.SendChooseThumbEvent, GameplayEvents.SendChoosePalmEvent];

    /// <summary>Presses the tip in at <paramref name="tipRadius"/> above the band, strokes down through it at the speed, and lets the tip come through.</summary>
    public static void Stroke(PotteryFixture f, float tipRadius, float pixelsPerSecond)
    {
        var from = f.Pixel(tipRadius, TOP + 0.6f);
        var to = f.Pixel(tipRadius, BOTTOM - 0.6f);
        f.Host.Press(from);
        f.Host.RunFrames(90);
        f.Host.DragTo(to, Math.Max(1, (int)(Vector2.Distance(from, to) / pixelsPerSecond * 60f)));
        // The clay holds a quick tip back: the stroke ends when the tip has come down through the band.
        for (var i = 0; i < 600 && f.Hand.TipPosition.Y - f.Clay.Transform.Position.Y > BOTTOM - 0.5f; i++)
            f.Host.Frame();
        f.Host.RunFrames(10);
        f.Host.Release();
    }

    /// <summary>Ridges the wall all round: rings six texels apart, a hundredth of the full radius deep; returns the wall's radius.</summary>
    public static float Corrugate(PotteryFixture f)
    {
        var map = f.Clay.WorkingDepthMap!;
        const float wall = 0.85f;
        for (var row = 0; row < map.Height; row++)
        {
            var v = wall + 0.01f * MathF.Sin(row * MathF.PI / 3f);
            for (var col = 0; col < map.Width; col++)
                map.Values[row * map.Width + col] = v;
        }
        map.MarkChanged();
        return wall * f.Clay.Radius;
    }

    /// <summary>The wall's mean radius over the band.</summary>
    public static float MeanRadius(PotteryFixture f)
    {
        var sum = 0f;
        var n = 0;
        for (var y = BOTTOM; y <= TOP; y += 0.05f, n++)
            sum += f.Clay.GetActiveClayDepth(0f, y);
        return sum / n;
    }
}
