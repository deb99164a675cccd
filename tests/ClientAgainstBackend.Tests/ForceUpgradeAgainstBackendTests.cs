/*
 * Launches the game while the backend answers 426 and checks that exactly one upgrade pop-up
 * appears and that a press no longer reaches the game. The fault is planned and the storage
 * pointed at the test's folder before the launch, so the first request is already refused.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMCore.UI;
using VMServer.UI;

namespace ClientAgainstBackend.Tests;

/// <summary>The launched game against a backend that refuses this version of the game.</summary>
public sealed class ForceUpgradeAgainstBackendTests : LiveBackendTest
{
    [Fact]
    public async Task A_backend_answering_426_puts_up_one_force_upgrade_pop_up_that_holds_the_game()
    {
        // The high count keeps retries and later requests refused too.
        await PlanFaults("{\"count\": 1000, \"code\": 426}");
        DataFolder.Override = DataPath;
        Prefs.Current = Prefs.Open(DataPath);
        CredentialStore.Current = CredentialStore.Open(DataPath);
        try
        {
            var host = new HeadlessHost(540, 960);
            SpinformGame.Launch();
            host.RunUntil(() =>
            {
                Thread.Sleep(1);
                return GameObject.FindObjectOfType<PopupForceUpgrade>() is not null;
            }, 3000, "the force-upgrade pop-up");
            // Gives a second pop-up time to appear before they are counted.
            host.RunFrames(60);

            var popUp = Assert.Single(GameObject.FindObjectsOfType<PopupForceUpgrade>());
            Assert.Same(Umbrella.Core!.GetCanvas()!.Transform, popUp.Transform.Parent);
            Assert.True(PopUpBase.NumPopupsActive() >= 1);
            // The centre of the 540 by 960 window. The press is held during the frame, yet the
            // game must read the button as up.
            host.Press(new Vector2(270f, 480f));
            host.Frame();
            Assert.False(Umbrella.Core.GetMouseButton(0));
            host.Release();
            host.Quit();
        }
        finally
        {
            DataFolder.Override = null;
        }
    }
}
