using System.Collections;
using Platform.Core;
using Platform.Scenes;

/// <summary>
/// Development aid behind the app's --show bake and --show paint: ends the stages before the kiln, fires the pot
/// with a held key, and for paint lays the customer's design on the vase blob by blob where the brush would.
/// </summary>
public static class StageShow
{
    public static IEnumerator Run(bool paint)
    {
        while (GameManager.Instance?.CurrentMinigame is not BakeMinigame)
        {
            var current = GameManager.Instance?.CurrentMinigame;
            GameplayEvents.SendDonePressed();
            yield return new WaitUntil(() => GameManager.Instance?.CurrentMinigame != current);
        }
        var kiln = (BakeMinigame)GameManager.Instance!.CurrentMinigame!;
        yield return new WaitForSeconds(1.5f);
        kiln.SetHeld(true);
        if (!paint)
        {
            // A full sweep of the gauge ends the firing, so the kiln is held still mid-firing, the pointer nearing its zone.
            yield return new WaitForSeconds(2.3f);
            Time.TimeScale = 0f;
            yield break;
        }
        // Let go in the middle of the zone, as a good firing does.
        yield return new WaitUntil(() => GameObject.FindObjectOfType<BakeUIGroup>() is not { } g
            || (g.TimeHolding >= BakeUIGroup.TIME_HOLDING_TO_COMPLETE && g.PointerPosition >= (g.Zone.Start + g.Zone.End) / 2f));
        kiln.SetHeld(false);
        yield return new WaitUntil(() => GameManager.Instance?.CurrentMinigame is PaintMinigame);
        yield return new WaitForSeconds(1f);
        var brush = GameObject.FindObjectOfType<PaintingControls>();
        var customers = CustomerManager.Instance!;
        var reference = customers.activeCustomerData?.clayData.paintComparisonImage;
        var clay = customers.activeClayCylinder;
        if (brush?.m_spherePainter is not { } painter || reference is null || clay is null)
            yield break;
        painter.Radius = brush.m_mediumRadius;
        var bottom = -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        for (var h = PaintingControls.CLAMP_Y_BOTTOM; h < bottom + clay.Height; h += 0.15f)
        {
            var v = (h - bottom) / clay.Height;
            painter.Color = reference.Pixels[Math.Clamp((int)(v * reference.Height), 0, reference.Height - 1) * reference.Width];
            for (var yaw = 0f; yaw < MathF.Tau; yaw += 0.12f)
                brush.DrawPaintBlob(yaw, clay.Radius + 1f, h);
            yield return null;
        }
        Log.Info("painted the design");
    }
}
