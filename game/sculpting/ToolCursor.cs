using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// What the pointer shows while a tool is steered: the system cursor is hidden (the tool's tip stands in for it),
/// and where a constraint holds the tip back from the pointer a thin tension line runs from the pointer to the tip.
/// It also keeps where the active tip last showed, for the progress trace.
/// </summary>
public sealed class ToolCursor
{
    /// <summary>A tip this far (pixels) from the pointer shows the tension line.</summary>
    public const float TENSION_PIXELS = 10f;

    private static readonly Color TENSION = new(0.98f, 0.94f, 0.86f, 0.85f);

    private static ToolCursor? S => Engine.Current?.Scoped<ToolCursor>();

    /// <summary>The active tip in game-area pixels (y up), as last placed; null before any tool.</summary>
    public static Vector2? Tip => S?.m_tip;

    private Vector2? m_tip;

    /// <summary>Reports the active tool's tip after it is placed this frame.</summary>
    public static void Placed(Vector3 tipWorld)
    {
        if (S is { } s && StageLayout.ScreenPoint(tipWorld) is { } p)
            s.m_tip = p;
    }

    /// <summary>A tool is steered by the pointer this frame: hide the cursor and draw the tension line if held back.</summary>
    public static void Steering(Vector3 tipWorld)
    {
        if (Engine.Current is not { } engine)
            return;
        engine.Input.HideCursor = true;
        if (StageLayout.ScreenPoint(tipWorld) is not { } tip)
            return;
        var pointer = Platform.Input.Input.MousePosition;
        var gap = pointer - tip;
        if (gap.Length() < TENSION_PIXELS)
            return;
        var list = DrawList2D.Current;
        var width = Math.Max(2f, ScreenMetrics.Width / 360f);
        list.Line(pointer, tip, width, TENSION);
        list.FillCircle(pointer, width * 2.5f, TENSION);
    }
}
