using System.Globalization;
using Platform.Core;
using Platform.Rendering;
using VMCore;
using VMGameplay;

/// <summary>The painting stage: the fired vase turns on the wheel and is painted; Done compares it with the design.</summary>
public class PaintMinigame : Minigame
{
    public const int SAMPLING_RES = 4;
    public const string SEEN_PAINT_FTUE = "seen_paint_ftue";

    public float m_percentageToGetStar = 0.9f;

    /// <summary>The score of the last Done, for the stage's own checks.</summary>
    public float? LastScore { get; private set; }

    public bool? LastStar { get; private set; }

    public override void StartMinigame()
    {
        base.StartMinigame();
        if (GameProgressManager.CurrentLevel == 1)
            GameplayEvents.SendShowPolaroid();
        if (CameraManager.Exist)
            CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.GAMEPLAY_SMALL);
    }

    protected override void WinActions(bool passed)
    {
        if (Completed)
            return;
        Velmor.SetBool(SEEN_PAINT_FTUE, true);
        var score = GetPercentageImageCorrect();
        LastScore = score;
        Log.Info("Painting:: " + score.ToString(CultureInfo.InvariantCulture));
        var star = score > m_percentageToGetStar;
        LastStar = star;
        if (CustomerManager.Exist)
            CustomerManager.Instance!.StoreGeneratedMeshPaintedTexture();
        if (star && GameManager.Exist)
            GameManager.Instance!.IncreaseStarsReceived();
        base.WinActions(star);
    }

    /// <summary>The painted vase against the active design's paint reference; 1 when there is no reference or no vase.</summary>
    public float GetPercentageImageCorrect()
    {
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        var reference = customers?.activeCustomerData?.clayData.paintComparisonImage;
        var painted = FiredVase.PaintableOf(customers?.generatedMesh)?.GetReadableCopy();
        var score = Score(painted, reference);
        // The copy's texels go back to the pool for the next copy.
        Platform.Core.BufferPool<Color>.Return(painted?.Pixels);
        return score;
    }

    /// <summary>1 minus the mean difference of the red channel over every fourth texel each way.</summary>
    public static float Score(Texture2D? painted, Texture2D? reference)
    {
        if (reference is null)
            return 1f;
        if (painted is null || painted.Width == 0 || painted.Height == 0 || reference.Width == 0 || reference.Height == 0)
            return 0f;
        int w = painted.Width, h = painted.Height;
        var sx = (float)reference.Width / w;
        var sy = (float)reference.Height / h;
        var sum = 0f;
        var count = 0;
        for (var x = 0; x < w; x += SAMPLING_RES)
        {
            var rx = Math.Min((int)(sx * x), reference.Width - 1);
            for (var y = 0; y < h; y += SAMPLING_RES)
            {
                var ry = Math.Min((int)(sy * y), reference.Height - 1);
                sum += MathF.Abs(painted.Pixels[y * w + x].R - reference.Pixels[ry * reference.Width + rx].R);
                count++;
            }
        }
        return 1f - sum / count;
    }
}
