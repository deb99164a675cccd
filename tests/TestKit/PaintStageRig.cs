using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.UI;

/// <summary>The paint stage opened on its own over a fired vase, its tool group showing, as the painter's tables use it.</summary>
public static class PaintStageRig
{
    public static (PaintMinigame stage, PaintingControls brush) Open(HeadlessHost host, float wheelSpeed)
    {
        GameScreens.RegisterTemplates();
        var stageObject = new GameObject("PaintStage");
        stageObject.SetActive(false);
        var stage = stageObject.AddComponent<PaintMinigame>();
        PaintScene.Build(stageObject.Transform);
        var brush = stageObject.GetComponentInChildren<PaintingControls>(true)!;
        stageObject.GetComponent<Rotator>()!.m_paintRotationSpeed = wheelSpeed;
        stageObject.SetActive(true);
        // A stage opened on its own puts up the start screen, which would take every touch.
        VMUserInterface.ScreenManager.Instance!.PopScreen();
        var canvas = Canvas.Create("PaintCanvas", 5);
        var group = new ObjectTemplate("PaintUI", PaintScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<PaintUIGroup>()!;
        group.GameObject.SetActive(true);
        group.Show();
        host.RunSeconds(0.7f);
        return (stage, brush);
    }
}
