/*
 * Turns each painter call into one call on the given draw list and keeps no state of its own, so
 * the order of calls is passed on unchanged.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Paints the UI into the frame's 2D draw list, which the window draws and tests can read.</summary>
public sealed class DrawListPainter(DrawList2D list) : IUIPainter
{
    public const string BOLD_FONT = "DejaVuSans-Bold";

    public void FillRect(UIRect rect, Color color, float cornerRadius)
    {
        // A radius of 0.5 or less gives plain corners; Image passes 0 for any shape but ROUNDED.
        if (cornerRadius > 0.5f)
            list.FillRoundedRect(rect.Min, rect.Size, cornerRadius, color);
        else
            list.FillRect(rect.Min, rect.Size, color);
    }

    public void OutlineRect(UIRect rect, Color color, float cornerRadius, float thickness) =>
        list.OutlineRoundedRect(rect.Min, rect.Size, cornerRadius, thickness, color);

    public void FillRotatedRect(UIRect rect, Color color, float rotationDegrees) =>
        list.FillRotatedRect(rect.Center, rect.Size, rotationDegrees, color);

    public void FillCircle(Vector2 center, float radius, Color color) => list.FillCircle(center, radius, color);

    /// <summary>
    /// The list takes the sweep before the start angle, so the two swap places here.
    /// </summary>
    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) =>
        list.FillPie(center, radius, sweepDegrees, color, startDegrees);

    /// <summary>
    /// The source goes over as x, y, width, height, not two corners: a half horizontal fill sends
    /// (0, 0, 0.5, 1).
    /// </summary>
    public void DrawTexture(Texture2D texture, UIRect dest, UIRect sourceUv, Color tint, float rotationDegrees) =>
        list.Texture(texture, dest.Min, dest.Size, tint, new Vector4(sourceUv.X, sourceUv.Y, sourceUv.Width, sourceUv.Height), rotationDegrees);

    /// <summary>
    /// With y up, subtracting the size turns the top edge into the lower one: 300 at size 48
    /// becomes 252.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) =>
        list.Text(text, new Vector2(topLeft.X, topLeft.Y - size), size, color, bold ? BOLD_FONT : null);

    public void PushClip(UIRect rect) => list.PushClip(rect.Min, rect.Size);

    public void PopClip() => list.PopClip();
}
