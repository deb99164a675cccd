using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;

namespace Bench;

/// <summary>A sculpting frame of the game's pot with the hand held down and carving into the clay.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class HandBenchmarks
{
    private HeadlessHost m_host = null!;
    private Hand m_hand = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(1080, 1920);
        Time.FixedDeltaTime = 1f / 200f;
        EventSystem.Ensure();
        var design = PotDesigns.ALL[0];
        var customer = new CustomerData { clayData = PotDesigns.Build(design) };
        var manager = CustomerManager.Instance!;
        manager.CustomerDataList = [customer, customer];
        PotteryScene.Configure(manager, new Platform.Scenes.GameObject("DepthCameras"), new Platform.Scenes.GameObject("Outlines"));
        manager.SetupCustomer();
        // The hand aims at the point under the pointer through the working view.
        PotteryFixture.AddWorkingView(customer.clayData.claySize);
        ToolBar.PlayArea(Canvas.Create("Canvas", 0).Transform);
        m_hand = manager.activeHand!;
        m_host.Press(new Vector2(700f, 900f));
        // Into the clay, where every frame pushes against it.
        for (var i = 1; i <= 90; i++)
            m_host.DragTo(new Vector2(700f - 4f * i, 900f));
    }

    /// <summary>One 60 fps frame: the hand's controls and contact tests, the fixed-step carving passes, the clay's blur.</summary>
    [Benchmark]
    public bool SculptingFrameWithHand()
    {
        m_frame++;
        // Up and down along the clay while pressing in, as a player carving does.
        var y = 900f + 60f * MathF.Sin(m_frame * 0.05f);
        m_host.DragTo(new Vector2(340f - (m_frame % 600) * 0.5f, y));
        return m_hand.PushingIntoClay;
    }
}
