using static ClayStrokes;

namespace Bench;

/// <summary>
/// The roughness table (a whole-run measurement, not a timing): for each tool and stroke speed, the wall's roughness
/// before and after one stroke down the turning clay, as the RMS of the profile's second difference along its height
/// in clay units. The finger and thumb stroke uncarved clay; the palm strokes a ridged wall at its radius.
/// </summary>
public static class ClayRoughnessTable
{
    private static readonly string[] TOOLS = ["finger", "thumb", "palm"];
    private static readonly float[] SPEEDS = [20f, 200f, 2000f];

    public static int Run()
    {
        Console.WriteLine("| tool | stroke px/s | before | after | after / before |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        for (var shape = 0; shape < TOOLS.Length; shape++)
            foreach (var speed in SPEEDS)
            {
                using var f = new PotteryFixture(reference: false);
                f.AddPlayArea();
                SHAPES[shape]();
                f.Host.RunSeconds(0.5f);
                var radius = shape == 2 ? Corrugate(f) : f.Clay.Radius - 0.4f;
                var before = f.Clay.Roughness(BOTTOM, TOP);
                Stroke(f, radius, speed);
                var after = f.Clay.Roughness(BOTTOM, TOP);
                var ratio = before > 0f ? (after / before).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "-";
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"| {TOOLS[shape]} | {speed:0} | {before:0.00000} | {after:0.00000} | {ratio} |"));
            }
        return 0;
    }
}
